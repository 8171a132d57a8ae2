using Engine;

/// <summary>
/// Work that is started and not awaited goes through here, so a failure that escapes it ends in the log
/// instead of vanishing with the task.
/// </summary>
internal static class BackgroundWork
{
    /// <summary>Logs an error naming <paramref name="operation"/> ("post to '...'") if <paramref name="task"/> fails.</summary>
    public static void Observe(Task task, string operation)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task, operation);
            return;
        }
        task.ContinueWith(static (t, state) => Report(t, (string)state!), operation,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string operation)
    {
        if (task.IsFaulted)
            Log.Error($"Failed to {operation}: {task.Exception!.GetBaseException()}");
    }
}
