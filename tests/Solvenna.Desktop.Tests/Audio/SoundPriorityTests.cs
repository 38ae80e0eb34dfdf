using Solvenna.Desktop.Audio;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Audio;

/// <summary>The device's mixing thread and the sound's thread run ahead of the rest where the process may raise them; nothing else does.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SoundPriorityTests
{
    [SoundFact]
    public void TheDeviceAndTheSoundsThreadsAreRaisedAndTheOpenerGoesBackToItsOwn()
    {
        using var data = new TempDirectory();
        var me = SoundPriority.CurrentThread();
        var mine = SoundPriority.NiceOf(me);
        var before = Threads().Where(t => t.Nice == SoundPriority.Nice).Select(t => t.Id).ToHashSet();
        using var host = TestHosts.Empty(data);
        host.Audio.Open();
        Assert.True(host.Audio.Feeder is not null, "no sound device");

        var raised = Threads().Where(t => t.Nice == SoundPriority.Nice && !before.Contains(t.Id)).ToList();
        Assert.Equal(mine, SoundPriority.NiceOf(me));
        if (!host.Audio.SoundRaised)
        {
            // A process that may not raise a priority leaves every thread as it was.
            Assert.Empty(raised);
            return;
        }
        // The sound's own thread and the device's mixing thread (raylib's, unnamed: it bears the process's name).
        Assert.Contains(raised, t => t.Name == "Solvenna sound");
        Assert.Contains(raised, t => t.Name != "Solvenna sound");
        // Threads started after the device opened are at the usual priority.
        var later = new Thread(() => Assert.Equal(mine, SoundPriority.NiceOf(SoundPriority.CurrentThread())));
        later.Start();
        later.Join();
    }

    private static List<(int Id, string Name, int? Nice)> Threads() =>
        Directory.EnumerateDirectories("/proc/self/task")
            .Select(d => int.Parse(Path.GetFileName(d), System.Globalization.CultureInfo.InvariantCulture))
            .Select(id => (id, ReadName(id), SoundPriority.NiceOf(id)))
            .ToList();

    private static string ReadName(int id)
    {
        try
        {
            return File.ReadAllText($"/proc/self/task/{id}/comm").Trim();
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }
}
