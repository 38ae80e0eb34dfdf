namespace Solvenna.Core.Tasks;

/// <summary>
/// The one way work leaves the UI thread. <see cref="Start"/> runs I/O that is asynchronous by
/// nature (HTTP, file decoding) outside the UI context, so its inner continuations run on pool
/// threads and the operation posts its result back itself. <see cref="Work{T}"/> runs blocking
/// work (packing and extracting archives) on a pool thread and hands the result back through
/// the scheduler.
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

    /// <summary>
    /// Runs <paramref name="work"/> on a pool thread; the returned task completes on the UI
    /// thread at a resumption pass, with the work's result or its exception. The work must not
    /// touch the scene.
    /// </summary>
    public static Task<T> Work<T>(Scheduler scheduler, Func<T> work)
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
}
