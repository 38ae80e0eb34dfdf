namespace Solvenna.Core.Tasks;

/// <summary>
/// The one way work leaves the UI thread. <see cref="Start"/> begins I/O that is asynchronous by
/// nature (HTTP) outside the UI context, so its inner continuations run on pool threads and the
/// operation posts its result back itself. <see cref="Run{T}"/> runs blocking work (a parse, a
/// file write, packing and extracting archives) the same way, on a pool thread, and hands the
/// result back through the scheduler.
/// </summary>
public static class Offload
{
    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread and completes the returned task on the UI
    /// thread, at a resumption pass of <paramref name="scheduler"/>, with the work's result or its
    /// exception. A task that awaits it resumes on the UI thread, so nothing of the work's result
    /// is touched anywhere else. The work must not touch the scene.
    /// </summary>
    public static Task<T> Run<T>(Scheduler scheduler, Func<T> work)
    {
        var done = new TaskCompletionSource<T>();
        scheduler.BeginWork();
        Start(async () =>
        {
            // With no synchronization context a yield continues on the thread pool: from here
            // on the work runs off the UI thread.
            await Task.Yield();
            var result = default(T);
            Exception? fault = null;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                fault = e;
            }
            scheduler.Post(() =>
            {
                scheduler.EndWork();
                if (fault is null)
                {
                    done.SetResult(result!);
                }
                else
                {
                    done.SetException(fault);
                }
            });
        });
        return done.Task;
    }

    /// <summary>
    /// Begins <paramref name="operation"/> with no synchronization context, so none of its
    /// continuations comes back to the UI thread; the operation posts what the UI needs itself.
    /// </summary>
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
