using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Tests.Platform;

/// <summary>The zip layer on a scheduler that the test thread drives, with a seam to make file steps fail.</summary>
public sealed class ZipRuns
{
    public ZipRuns()
    {
        Scheduler = new Scheduler(new VirtualClock(), NullLogger.Instance);
        Zip = new SharpZipArchives(Scheduler, Files);
    }

    public Scheduler Scheduler { get; }

    public FaultInjectingFileSystem Files { get; } = new();

    public SharpZipArchives Zip { get; }

    /// <summary>Runs the scheduler until the job has handed its result back (a hang guard, not a timing).</summary>
    public T Finish<T>(ZipJob<T> job)
    {
        for (var i = 0; i < 600 && !job.IsDone; i++)
        {
            Scheduler.WaitForPost(TimeSpan.FromMilliseconds(100));
            Scheduler.RunDue();
        }
        Assert.True(job.IsDone, "the zip job did not finish");
        return job.Completion.GetAwaiter().GetResult();
    }

    public ZipPackResult Pack(string archive, string password, params string[] files)
    {
        var pack = Zip.NewArchive(archive, password);
        foreach (var file in files)
        {
            pack.Add(file);
        }
        return Finish(pack.Write());
    }

    public ZipExtraction Extract(string archive, string stagingParent, ZipPurpose purpose, string password) =>
        Finish(Zip.Extract(archive, stagingParent, purpose, password));
}
