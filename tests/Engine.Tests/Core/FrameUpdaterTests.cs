using Engine;

namespace Engine.Tests.Core;

public class FrameUpdaterTests
{
    private sealed class Updater(string name, List<string> log, Action<Updater>? onFrame = null) : IFrameUpdater
    {
        public void OnFrame()
        {
            log.Add(name);
            onFrame?.Invoke(this);
        }
    }

    [Fact]
    public void Updaters_that_remove_themselves_or_add_others_do_not_skip_or_repeat_their_neighbours()
    {
        using var engine = new HeadlessEngine();
        var log = new List<string>();
        var c = new Updater("c", log);
        var late = new Updater("late", log);
        var a = new Updater("a", log, self => engine.Runtime.RemoveFrameUpdater(self));
        var b = new Updater("b", log, _ => engine.Runtime.AddFrameUpdater(late));
        engine.Runtime.AddFrameUpdater(a);
        engine.Runtime.AddFrameUpdater(b);
        engine.Runtime.AddFrameUpdater(c);

        engine.Step();
        Assert.Equal(["a", "b", "c", "late"], log);
        log.Clear();
        engine.Step();
        Assert.Equal(["b", "c", "late"], log);
    }
}
