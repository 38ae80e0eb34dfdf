/*
 * Writes purpose-built broken ZIP archives to a temporary data directory, runs the extraction on
 * them and checks both the verdict and that the disk is as it was. Cases pairs a kind of archive
 * with the status it must earn, Build turns that kind into bytes, and the first test compares a
 * listing from Tree before and after the run. The remaining tests pin what Describe reports for a
 * misnamed local header, an export with too many entries and an export of another inbox. xUnit
 * makes a new instance for each case, so no case sees another's folders.
 */
using Solvenna.Core.Platform;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

/// <summary>Archives built to break out, fill the disk or pass unchecked: each is refused and leaves nothing behind.</summary>
public sealed class HostileArchiveTests : IDisposable
{
    private const string Pw = HostileArchive.Password;
    /// <summary>
    /// Random for each run, so a file that something else left in the shared temp folder cannot
    /// fail the check for an escaped file.
    /// </summary>
    private static readonly string s_outside = "solvenna-escape-" + Guid.NewGuid().ToString("N") + ".wav";
    private readonly TempDataDirectory _data = new();
    private readonly ZipRuns _runs = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The kind must match a label in Build exactly, since it is both the test's name and the
    /// switch key. Forbidden names, counts, declared sizes or a missing encryption expect
    /// NotAllowed, broken bytes expect Damaged, and an entry encrypted under another password
    /// expects WrongPassword.
    /// </summary>
    public static TheoryData<string, ZipStatus> Cases => new()
    {
        { "traversal", ZipStatus.NotAllowed },
        { "traversal backslash", ZipStatus.NotAllowed },
        { "absolute", ZipStatus.NotAllowed },
        { "folder", ZipStatus.NotAllowed },
        { "link", ZipStatus.NotAllowed },
        { "directory entry", ZipStatus.NotAllowed },
        { "foreign name", ZipStatus.NotAllowed },
        { "same name in other case", ZipStatus.NotAllowed },
        { "eleven recordings", ZipStatus.NotAllowed },
        { "two share files", ZipStatus.NotAllowed },
        { "1 GB declared", ZipStatus.NotAllowed },
        { "size understated", ZipStatus.Damaged },
        { "unencrypted entry", ZipStatus.NotAllowed },
        { "truncated", ZipStatus.Damaged },
        { "not a zip", ZipStatus.Damaged },
        { "tampered AES data", ZipStatus.Damaged },
        { "tampered classic data", ZipStatus.Damaged },
        { "wrong password", ZipStatus.WrongPassword },
        { "wrong password classic", ZipStatus.WrongPassword },
        { "local name differs", ZipStatus.NotAllowed },
        { "local name differs classic", ZipStatus.NotAllowed },
        { "direction override", ZipStatus.NotAllowed },
    };

    private static byte[] Build(string kind)
    {
        // Most kinds start from this pair and add or alter one thing, so the refusal can be put
        // down to that one change.
        var ok = new HostileArchive().Add("sharesettings.xml").Add("a.wav", 20_000);
        switch (kind)
        {
            case "traversal": return ok.Add("../" + s_outside).ToBytes();
            case "traversal backslash": return ok.Add("..\\" + s_outside).ToBytes();
            case "absolute": return ok.Add(Path.Combine(Path.GetTempPath(), s_outside)).ToBytes();
            case "folder": return ok.Add("Recordings/b.wav").ToBytes();
            case "link":
                return ok.Add("c.wav", "/etc/passwd"u8.ToArray(), shape: e =>
                {
                    e.HostSystem = 3;
                    // The constant is larger than int.MaxValue, so the cast compiles only as
                    // unchecked, which keeps the bits and yields a negative int.
                    e.ExternalFileAttributes = unchecked((int)0xA1FF0000);
                }).ToBytes();
            case "directory entry": return ok.Add("d.wav/", []).ToBytes();
            case "foreign name": return ok.Add("ui").ToBytes();
            case "same name in other case": return ok.Add("A.WAV").ToBytes();
            case "eleven recordings":
                var many = new HostileArchive();
                for (var i = 1; i <= 11; i++)
                {
                    many.Add($"r{i}.wav");
                }
                return many.ToBytes();
            case "two share files": return ok.Add("sharesettings.xml").ToBytes();
            case "1 GB declared": return HostileArchive.DeclareSize(ok.ToBytes(), 1, 1u << 30);
            case "size understated":
                // The library holds the entry to its directory record, so the lie shows as damage.
                var big = new HostileArchive().Add("big.wav", HostileArchive.Bytes(4 * 1024 * 1024, 9)).ToBytes();
                // The entry really holds 4,194,304 bytes, against 1000 declared.
                return HostileArchive.DeclareSize(big, 0, 1000);
            case "unencrypted entry": return ok.Add("e.wav", password: null).ToBytes();
            case "truncated":
                var whole = ok.ToBytes();
                // Without an archive comment the end record of a ZIP is its last 22 bytes, so
                // cutting 30 removes it and bites into the directory before it.
                return whole[..(whole.Length - 30)];
            case "not a zip": return "<?xml version=\"1.0\"?><solvenna/>"u8.ToArray();
            case "tampered AES data":
                var aes = ok.ToBytes();
                // XOR with a nonzero value is sure to change the byte. The offset is fixed, so new
                // names, sizes or order of the entries in ok can move it onto something other than
                // entry data.
                aes[200] ^= 0x5A;
                return aes;
            case "tampered classic data":
                // Stored, so the inflater cannot notice: only the CRC can.
                var classic = new HostileArchive().Add("f.wav", HostileArchive.Bytes(5000, 4), aes: 0, stored: true).ToBytes();
                // Offset 500 lies past the short local header and well inside the 5000 stored
                // bytes.
                classic[500] ^= 0x5A;
                return classic;
            case "wrong password": return new HostileArchive().Add("a.wav", 100, password: "another account").ToBytes();
            case "wrong password classic": return new HostileArchive().Add("a.wav", 100, password: "another account", aes: 0).ToBytes();
            case "local name differs": return HostileArchive.RenameLocalHeader(ok.ToBytes(), "a.wav", "b.wav");
            case "local name differs classic":
                // The escaped text is five characters, as many as a.wav, so the swap needs no
                // offset in the archive to move.
                return HostileArchive.RenameLocalHeader(new HostileArchive().Add("sharesettings.xml", aes: 0).Add("a.wav", 100, aes: 0).ToBytes(), "a.wav", "..\\aa");
            // The name still ends in .wav, so its ending alone gives no reason to refuse it; the
            // control character in the middle does.
            case "direction override": return ok.Add("b\u202Evaw.wav").ToBytes();
            // A misspelt kind in Cases fails here instead of testing some other archive.
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void HostileShareIsRefusedAndLeavesNothingBehind(string kind, ZipStatus expected)
    {
        var recordings = _data.File("Recordings");
        Directory.CreateDirectory(recordings);
        Directory.CreateDirectory(_data.File("Staging"));
        // Has the same name as an entry of most archives but other content, so an extraction that
        // wrote over existing recordings would show.
        File.WriteAllBytes(Path.Combine(recordings, "a.wav"), [7, 7, 7]);
        var archive = _data.File("Share/7_Solvenna_App_Share.flz");
        Directory.CreateDirectory(_data.File("Share"));
        File.WriteAllBytes(archive, Build(kind));
        // Taken after all the setup, the archive included, so any difference later comes from the
        // extraction.
        var before = Tree();

        var result = _runs.Extract(archive, _data.File("Staging"), ZipPurpose.Share, Pw);

        Assert.Equal(expected, result.Status);
        Assert.Null(result.StagingFolder);
        Assert.Empty(result.Files);
        Assert.Equal(before, Tree());
        Assert.Equal([7, 7, 7], File.ReadAllBytes(Path.Combine(recordings, "a.wav")));
        // Tree lists the data directory alone; the absolute case aims at the temp folder and needs
        // this check of its own.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), s_outside)));
        Assert.StartsWith((int)expected + " (", result.Describe());
    }

    /// <summary>
    /// Both local names take five bytes in UTF-8, like a.wav: the override character is three
    /// bytes, and w and a are one each. The message must quote the central name, so the odd local
    /// one does not reach the text.
    /// </summary>
    [Theory]
    [InlineData("b.wav", "\"a.wav\" has another name in its local header")]
    [InlineData("\u202Ewa", "\"a.wav\" has another name in its local header")]
    public void AnEntryWhoseLocalHeaderNamesAnotherFileIsRefusedByItsCentralName(string local, string detail)
    {
        var bytes = HostileArchive.RenameLocalHeader(new HostileArchive().Add("sharesettings.xml").Add("a.wav", 100).ToBytes(), "a.wav", local);
        var archive = _data.File("share.flz");
        File.WriteAllBytes(archive, bytes);

        var result = _runs.Extract(archive, _data.File("Staging"), ZipPurpose.Share, Pw);

        Assert.Equal(ZipStatus.NotAllowed, result.Status);
        Assert.Contains(detail, result.Describe());
        // The test has not created Staging itself, so a missing CreateDirectory step shows that
        // the refusal came before any folder was made.
        Assert.DoesNotContain(_runs.Files.Steps, s => s.Operation == FileOperation.CreateDirectory);
    }

    [Fact]
    public void AnExportOfMoreThan5001EntriesIsRefusedBeforeAnythingIsRead()
    {
        // One settings file and 5001 recordings make 5002 entries, one past the limit quoted in
        // the message.
        var many = new HostileArchive().Add("7inboxsettings.xml", 10, aes: 0);
        for (var i = 0; i < 5001; i++)
        {
            many.Add($"r{i}.wav", 1, aes: 0);
        }
        var archive = many.WriteTo(_data.File("export.flz"));

        var result = _runs.Extract(archive, _data.File("Staging"), ZipPurpose.Export(Solvenna.Core.Inbox.InboxStore.FileName("7")), Pw);

        Assert.Equal(ZipStatus.NotAllowed, result.Status);
        Assert.Contains("5002 files, at most 5001", result.Describe());
        Assert.DoesNotContain(_runs.Files.Steps, s => s.Operation == FileOperation.CreateDirectory);
    }

    [Fact]
    public void AnExportOfAnotherUsersInboxIsRefused()
    {
        // The settings file carries 8 while the purpose below is built for inbox 7; the name alone
        // must be enough to refuse it.
        var archive = new HostileArchive().Add("8inboxsettings.xml").WriteTo(_data.File("export.flz"));

        var result = _runs.Extract(archive, _data.File("Staging"), ZipPurpose.Export(Solvenna.Core.Inbox.InboxStore.FileName("7")), Pw);

        Assert.Equal(ZipStatus.NotAllowed, result.Status);
        Assert.Contains("\"8inboxsettings.xml\" does not belong in a export", result.Describe());
    }

    /// <summary>
    /// Gives one line per entry below the data directory, such as Recordings/a.wav:3 for a file
    /// with its length and Staging/ for a folder. Content is not compared, which is why the test
    /// reads a.wav back separately. The sorted set makes the order of enumeration irrelevant.
    /// </summary>
    private SortedSet<string> Tree() => new(
        Directory.EnumerateFileSystemEntries(_data.Path, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_data.Path, p) + (File.Exists(p) ? ":" + new FileInfo(p).Length : "/")),
        StringComparer.Ordinal);
}
