/*
 * Builds archives that break an import rule and checks that both imports refuse them and leave the
 * user's data as it was. Cases lists the kinds, Build turns a kind into bytes, and Refused serves
 * them from a loopback service, drives the import and compares snapshots of the data folder from
 * before and after. Both tests go through Refused; the one about names also reads the message and
 * report it returns. The share flag picks the password, document name, service reply and screen,
 * so Build and Refused must be given the same value.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Inbox;
using Solvenna.Core.Tests.Platform;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>
/// Archives built to break out, fill the disk or slip past the checks, handed to the received-shares
/// import and to the inbox import by a service: each is refused with its message, nothing is
/// written outside, and the inbox and the recordings are byte for byte as they were.
/// </summary>
public sealed class HostileTransferTests
{
    private const string User = "7";
    private const string Email = "ann@example.com";

    /// <summary>
    /// The GUID keeps a file left by another run from failing the checks. It is static, so the name
    /// built into an archive is the one looked for afterwards.
    /// </summary>
    private static readonly string s_outside = "solvenna-escape-" + Guid.NewGuid().ToString("N") + ".wav";

    /// <summary>
    /// Must hold the same prefix and suffix as the config in Refused. If they differed, the
    /// archives would fail on the password and the rule under test would not be reached.
    /// </summary>
    private static readonly AppConfig s_pieces = new() { ArchivePasswordPrefix = SharingApp.Prefix, ArchivePasswordSuffix = SharingApp.Suffix };

    public static TheoryData<string, bool> Cases()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var kind in new[]
        {
            "traversal", "absolute", "link", "too many entries", "1 GB declared", "truncated", "wrong password", "unencrypted entry",
            "unsafe recording name", "volume not a number",
        })
        {
            cases.Add(kind, true);
            cases.Add(kind, false);
        }
        // Inbox import only, since Build makes this one with an inbox document and an export
        // password.
        cases.Add("another user's export", false);
        // A name added to the dictionary is run both ways by itself, but it also needs a case in
        // Build, whose default throws.
        foreach (var kind in s_outsideNames.Keys)
        {
            cases.Add(kind, true);
            cases.Add(kind, false);
        }
        return cases;
    }

    // Entry names made to break a message: into lines, past the screen, backwards; and a name
    // whose local header says another name than the central directory.
    private static readonly Dictionary<string, string> s_outsideNames = new()
    {
        ["line-break name"] = "x\nImport Successful. Go to My Recordings.\r\nb.wav",
        ["300-character name"] = new string('n', 296) + ".wav",
        ["direction override name"] = "cal\u202Em\u2066.wav",
        ["local name differs"] = "b.wav",
    };

    private static string Password(bool share) => share
        ? ArchivePassword.Share(s_pieces, Email)
        : ArchivePassword.Export(s_pieces, User, Email);

    private static byte[] Build(string kind, bool share)
    {
        var pw = Password(share);
        var document = share ? "sharesettings.xml" : User + "inboxsettings.xml";
        InboxItems Item(Action<string[]>? change = null)
        {
            var values = InboxSamples.Values("Calm");
            values[InboxSchema.FirstAffirmation] = "a.wav";
            // Runs after the defaults are set, so a case can override any value, including the
            // recording name just filled in.
            change?.Invoke(values);
            return InboxItems.FromSchemaOrder(values);
        }
        byte[] Doc(InboxItems item) => System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([item]));
        // A well-formed base: the document and one recording, both under the right password. Cases
        // add one bad entry or alter the finished bytes, so the refusal can be put down to that
        // change.
        HostileArchive Ok() => new HostileArchive().Add(document, Doc(Item()), pw).Add("a.wav", HostileArchive.Bytes(20_000, 1), pw);
        switch (kind)
        {
            case "traversal": return Ok().Add("../../" + s_outside, 64, pw).ToBytes();
            case "absolute": return Ok().Add(Path.Combine(Path.GetTempPath(), s_outside), 64, pw).ToBytes();
            case "link":
                return Ok().Add("c.wav", "/etc/passwd"u8.ToArray(), pw, shape: e =>
                {
                    // Host system 3 means Unix, where the upper 16 bits of the attributes hold the
                    // file mode: 0xA1FF is a symbolic link with permissions 777. The entry's
                    // content is then the link's target. The value does not fit a positive int,
                    // hence unchecked.
                    e.HostSystem = 3;
                    e.ExternalFileAttributes = unchecked((int)0xA1FF0000);
                }).ToBytes();
            case "too many entries":
                var many = Ok();
                // With the two entries of Ok() this makes 12 for a share and 5002 for an export.
                for (var i = 0; i < (share ? 10 : 5000); i++)
                {
                    many.Add($"r{i}.wav", 1, pw, aes: 0);
                }
                return many.ToBytes();
            // Changes the finished bytes, so the archive stays small while it claims 1 << 30 =
            // 1,073,741,824 bytes.
            case "1 GB declared": return HostileArchive.DeclareSize(Ok().ToBytes(), 1, 1u << 30);
            case "truncated":
                var whole = Ok().ToBytes();
                // A zip ends with a directory record of at least 22 bytes, so cutting 30 removes
                // the part a reader looks for first.
                return whole[..(whole.Length - 30)];
            case "wrong password": return new HostileArchive().Add(document, Doc(Item()), "another account").ToBytes();
            case "unencrypted entry": return Ok().Add("e.wav", 64, password: null).ToBytes();
            case "unsafe recording name":
                // The slot after the first affirmation gets the bad name and "a.wav" stays in the
                // first. The zip itself is sound, so this is refused only when its document is
                // merged.
                return new HostileArchive().Add(document, Doc(Item(v => v[InboxSchema.FirstAffirmation + 1] = "../../" + s_outside)), pw).ToBytes();
            case "volume not a number":
                return new HostileArchive().Add(document, Doc(Item(v => v[InboxSchema.MusicVolume] = "loud")), pw).ToBytes();
            case "line-break name" or "300-character name" or "direction override name":
                return Ok().Add(s_outsideNames[kind], 64, pw).ToBytes();
            case "local name differs":
                // Only the local header is renamed, so it says "c.wav" while the central directory
                // still says "b.wav".
                return HostileArchive.RenameLocalHeader(Ok().Add("b.wav", 64, pw).ToBytes(), "b.wav", "c.wav");
            case "another user's export":
                // Consistent in itself, but made for user 8: neither its document name nor its
                // password fits the signed-in user 7.
                return new HostileArchive().Add("8inboxsettings.xml", Doc(Item()), ArchivePassword.Export(s_pieces, "8", "bob@example.com")).ToBytes();
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public Task AHostileArchiveIsRefusedAndChangesNothing(string kind, bool share) => Refused(kind, share, new RecordingLogs());

    [Theory]
    [InlineData("line-break name", true)]
    [InlineData("line-break name", false)]
    [InlineData("300-character name", true)]
    [InlineData("300-character name", false)]
    [InlineData("direction override name", true)]
    [InlineData("direction override name", false)]
    public async Task AnOutsideNameIsQuotedAndShortenedInTheMessageAndInEveryLogLine(string kind, bool share)
    {
        var logs = new RecordingLogs();

        var (message, report) = await Refused(kind, share, logs);

        var name = s_outsideNames[kind];
        Assert.Contains("\"", message);
        Assert.DoesNotContain(name, message);
        // The 300-character name alone would break this limit, so the message has to shorten it.
        Assert.True(message.Length <= 250, message);
        Assert.DoesNotContain(message, c => char.IsControl(c) || Solvenna.Core.Platform.OutsideName.IsDirectionControl(c));
        Assert.Contains(message, report);
        // Log lines must also be free of raw line feeds, or a name could pass for a log line of
        // its own.
        Assert.DoesNotContain(logs.Lines, l => l.Contains(name, StringComparison.Ordinal) || l.Contains('\n') || l.Contains('\u202E'));
        Assert.DoesNotContain(name, report);
    }

    private async Task<(string Message, string Report)> Refused(string kind, bool share, RecordingLogs logs)
    {
        await using var service = await AccountsReplyServer.StartAsync();
        service.Reply(share ? "shareImport" : "importInbox", Build(kind, share));
        var config = new AppConfig
        {
            BaseAddress = service.BaseAddress,
            AccessKey = "key",
            ArchivePasswordPrefix = SharingApp.Prefix,
            ArchivePasswordSuffix = SharingApp.Suffix,
        };
        using var device = new SharingDevice(config, logs: logs, layout: d =>
        {
            AutoLoginFile.Write(d.Data.File("ui"), Email, true, User, "Ann", "Lee");
            d.Put(User + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxSamples.Document("Morning")));
            // Has the same name as the recording in the archives but other bytes, so an overwrite
            // would change its digest.
            d.Put("Recordings/a.wav", [7, 7, 7]);
            d.Put("Recordings/mine.wav", [8, 8]);
        });
        // Share and Import are left out because the download itself passes through them; the
        // checks at the end require the one used to be empty.
        var before = DataSnapshot.Of(device.Data.Path, "Share", "Import");

        string message;
        if (share)
        {
            device.Host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode("5[Bob[7_share.flz[Hi"));
            device.Host.Find("SharedImportForm")!.SetActive(true);
            device.Host.Get<Toggle>("SharedInboxObject#1/Checkbox1").IsOn = true;
            Assert.True(device.Host.Click("SharedImportForm/ImportInbox"));
            Assert.True(device.Host.RunUntil(() => !device.Text("SharedImportForm/shareerrormsg").StartsWith("Please Wait", StringComparison.Ordinal), 60));
            message = device.Text("SharedImportForm/shareerrormsg");
        }
        else
        {
            device.ShowSettings();
            device.Settings().ImportInbox(true);
            message = device.RunTransfer();
        }

        // These two kinds unpack without error and fail only at the merge, so their message opens
        // differently from the extraction error of the others.
        var merge = kind is "unsafe recording name" or "volume not a number";
        Assert.StartsWith(merge ? (share ? "The shared program" : "The exported inbox") + " could not be imported: " : "Error. Unable to Extract: Error Code: ", message);
        Assert.Equal(before, DataSnapshot.Of(device.Data.Path, "Share", "Import"));
        Assert.Equal(["Morning"], device.Names());
        // The snapshot covers the data folder; these two checks cover the temp folder, where the
        // absolute name points, and the data folder's parent.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), s_outside)));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(device.Data.Path)!, s_outside)));
        Assert.EndsWith(SharingMessages.NothingChanged, message);
        // No staging folder is left, and the refused download is gone too.
        var folder = device.Data.File(share ? "Share" : "Import");
        Assert.Empty(Directory.GetDirectories(folder));
        Assert.Empty(Directory.GetFiles(folder));
        return (message, device.Stat.LoadReport!.Get<TextInput>()!.Text);
    }
}
