namespace Solvenna.Core.Tasks;

/// <summary>
/// Starts I/O that is asynchronous by nature (HTTP, file decoding) outside the UI context, so
/// its inner continuations run on pool threads; the operation posts its result back itself.
/// </summary>
public static class Offload
{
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
