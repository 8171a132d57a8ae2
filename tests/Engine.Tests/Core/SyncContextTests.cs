using Engine;

namespace Engine.Tests.Core;

public class SyncContextTests
{
    [Fact]
    public async Task Awaited_work_resumes_on_the_main_thread_during_a_frame()
    {
        // The test thread plays the main thread; xunit's own context is set aside for the runtime's.
        await Task.Run(() =>
        {
            using var engine = new HeadlessEngine();
            int main = Environment.CurrentManagedThreadId;
            var seen = new List<(int Thread, int Frame)>();
            Task work = Resume(seen);
            for (int i = 0; i < 500 && !work.IsCompleted; i++)
            {
                engine.Step();
                Thread.Sleep(1);
            }
            Assert.True(work.IsCompleted);
            work.GetAwaiter().GetResult();
            Assert.Equal(2, seen.Count);
            Assert.All(seen, s => Assert.Equal(main, s.Thread));
            Assert.All(seen, s => Assert.True(s.Frame > 0));
        });
    }

    private static async Task Resume(List<(int, int)> seen)
    {
        await Task.Run(() => Thread.Sleep(5));
        seen.Add((Environment.CurrentManagedThreadId, Time.FrameCount));
        await Task.Delay(5);
        seen.Add((Environment.CurrentManagedThreadId, Time.FrameCount));
    }

    [Fact]
    public void A_continuation_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var engine = new HeadlessEngine();
        SynchronizationContext.Current!.Post(_ => throw new InvalidOperationException("late failure"), null);
        bool ran = false;
        SynchronizationContext.Current!.Post(_ => ran = true, null);
        engine.Step();
        Assert.True(ran);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("late failure"));
    }

    [Fact]
    public void Send_from_another_thread_waits_for_the_main_thread()
    {
        using var engine = new HeadlessEngine();
        int main = Environment.CurrentManagedThreadId;
        var context = engine.Runtime.Context;
        int ranOn = -1;
        Task sender = Task.Run(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        for (int i = 0; i < 2000 && !sender.IsCompleted; i++)
        {
            engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(sender.IsCompleted);
        Assert.Equal(main, ranOn);
    }
}
