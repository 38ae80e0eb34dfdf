namespace Solvenna.Core.Tasks;

/// <summary>
/// Starts I/O that is asynchronous by nature (HTTP, file decoding) outside the UI context, so
/// its inner continuations run on pool threads; the operation posts its result back itself.
/// </summary>
public static class Offload
{
    /// <summary>
    /// Runs <paramref name="work"/> (a parse, a file write) on a worker and completes the returned
    /// task on the UI thread, through <paramref name="scheduler"/>; an exception of the work is the
    /// task's. A task that awaits it resumes on the UI thread, so nothing of the work's result is
    /// touched anywhere else.
    /// </summary>
    public static Task<T> Run<T>(Scheduler scheduler, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        scheduler.BeginWork();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            T result = default!;
            Exception? error = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                error = e;
            }
            scheduler.Post(() =>
            {
                if (error is null)
                {
                    done.SetResult(result);
                }
                else
                {
                    done.SetException(error);
                }
                scheduler.EndWork();
            });
        });
        return done.Task;
    }

    public static void Start(Func<Task> operation)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            _ = operation();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
