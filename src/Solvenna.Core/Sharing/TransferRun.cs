using Solvenna.Core.Platform;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Sharing;

/// <summary>
/// A screen's one archive transfer at a time (the player's share, the settings screen's export
/// and import): whether one is under way, and the archive its compress-one-file operation adds
/// to. The transfer is a lasting task of the screen's instance, so leaving the screen does not
/// end it; once it ends, however it ends, another may start.
/// </summary>
public sealed class TransferRun
{
    private ZipPack? _pack;

    /// <summary>A transfer started by <see cref="Start"/> has not ended yet.</summary>
    public bool Running { get; private set; }

    /// <summary>Starts <paramref name="work"/> as a lasting task of <paramref name="owner"/>.</summary>
    public void Start(Component owner, Func<Task> work)
    {
        Running = true;
        owner.StartLastingTask(() => Run(work));
    }

    /// <summary>Adds one file to the archive under way (<see cref="ArchiveTransfer.AddFile"/>).</summary>
    public int AddFile(IZipArchives zip, string directory, string fileName, string archive, bool append, int level, string password) =>
        ArchiveTransfer.AddFile(zip, ref _pack, directory, fileName, archive, append, level, password);

    private async Task Run(Func<Task> work)
    {
        try
        {
            await work();
        }
        finally
        {
            Running = false;
            _pack = null;
        }
    }
}
