namespace Solvenna.Server.Tests;

/// <summary>
/// Tests that read the service's metrics run alone: a meter is the process's, so the services other
/// tests run at the same time in this process add to the same figures (an upload of theirs counts
/// as one in flight here).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetricsCollection
{
    public const string Name = "Metrics of the test process";
}
