using Solvenna.Core.Inbox;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>A data directory with an inbox store whose clock, random numbers and file steps the test sets.</summary>
public sealed class InboxStoreFixture : IDisposable
{
    public TempDataDirectory Data { get; } = new();

    public FaultInjectingFileSystem Files { get; } = new();

    public DateTime Now { get; set; } = new(2024, 3, 5, 14, 7, 12);

    public ScriptedRandom Random { get; set; } = new();

    public InboxStore Store => new(Data.Path, Files, () => Now, Random);

    public string Inbox(string user) => Data.File(user + "inboxsettings.xml");

    public string Backup(string name) => Path.Combine(Data.Path, "Backup", name);

    public void Write(string relative, string text)
    {
        var path = Data.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>File names in Backup/, sorted.</summary>
    public string[] Backups() => Directory.Exists(Data.File("Backup"))
        ? Directory.GetFiles(Data.File("Backup")).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Hidden temporary files left anywhere in the data directory.</summary>
    public string[] Leftovers() => Directory.GetFiles(Data.Path, ".*", SearchOption.AllDirectories);

    public string[] Names(string user) => InboxSamples.Names(InboxReader.ReadFile(Files, Inbox(user)));

    public void Dispose() => Data.Dispose();
}
