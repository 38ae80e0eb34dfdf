namespace Solvenna.Server.Tests;

/// <summary>
/// Waits for what another instance does in its own time (a notification to arrive, a connection to come
/// back): asks again until the condition holds, and fails only after a deadline far beyond any normal delay.
/// </summary>
public static class Poll
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    public static async Task Until(Func<Task<bool>> condition, string what)
    {
        var deadline = DateTime.UtcNow + Deadline;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Still not so after {Deadline.TotalSeconds} s: {what}");
            }
            await Task.Delay(20);
        }
    }

    public static Task Until(Func<bool> condition, string what) => Until(() => Task.FromResult(condition()), what);
}
