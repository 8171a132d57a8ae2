using System.Diagnostics;
using System.Net;
using DevHosts.Game;
using Net.Sockets;

namespace Client.Tests.Net;

/// <summary>Counts the whole process's threads and memory, so it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide measurements";
}

[Collection(ProcessWideCollection.Name)]
public sealed class ReconnectLeakTests : GameSessionTestBase
{
    private const int Cycles = 1_000;
    private const int ThreadTolerance = 8;
    private const long MemoryTolerance = 8L << 20; // less than one discarded client's two accumulators

    [Fact]
    public void Connect_and_close_cycles_leave_no_threads_or_memory_behind()
    {
        using var server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), maxConnections: 8);
        server.Start();
        // Warm up: the thread pool, the socket engine's completion threads and the server's records.
        RunCycles(server.Port, 20);
        Session.CloseSocket();
        var (threads, sendingThreads, memory) = Measure();

        RunCycles(server.Port, Cycles);
        Session.CloseSocket();

        var (threadsAfter, sendingAfter, memoryAfter) = Measure();
        Assert.True(sendingAfter <= sendingThreads, $"sending threads: {sendingThreads} before, {sendingAfter} after");
        Assert.True(threadsAfter <= threads + ThreadTolerance, $"threads: {threads} before, {threadsAfter} after");
        Assert.True(memoryAfter <= memory + MemoryTolerance, $"managed memory: {memory} before, {memoryAfter} after");
    }

    // Every other cycle closes before the connection is even seen, which must not leave it open either.
    private void RunCycles(int port, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Session.ConnectSocket("127.0.0.1", port);
            if (i % 2 == 0)
                Assert.True(Pump(Session.IsConnected), $"cycle {i} connected");
            Session.CloseSocket();
        }
    }

    private static (int Threads, int SendingThreads, long Memory) Measure()
    {
        // The game server's own sending thread is the only one that should be left.
        Wait.Until(() => Network.LiveSendingThreads <= 1, TimeSpan.FromSeconds(10));
        for (var i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var process = Process.GetCurrentProcess();
        return (process.Threads.Count, Network.LiveSendingThreads, GC.GetTotalMemory(forceFullCollection: true));
    }
}
