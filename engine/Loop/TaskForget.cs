namespace Engine;

public static class TaskForget
{
    /// <summary>Runs a task without awaiting it: a failure is logged and ends that task only; cancellation is quiet.</summary>
    public static void Forget(this Task task, string? context = null)
    {
        if (task.IsCompleted)
        {
            Report(task, context);
            return;
        }
        task.ContinueWith(static (t, c) => Report(t, (string?)c), context, TaskContinuationOptions.ExecuteSynchronously);
    }

    private static void Report(Task task, string? context)
    {
        if (!task.IsFaulted) return;
        var e = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (e is OperationCanceledException) return;
        Log.Exception(e, context ?? "Background task failed");
    }
}
