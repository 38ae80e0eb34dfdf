/*
 * Runs the merge on a temporary data directory and reads back the inbox, its backups and the
 * recordings. A test usually writes an inbox, stages a document with recordings under Share,
 * merges, and checks the status together with the files. A successful merge puts received items
 * first and keeps the previous inbox as a dated backup, while a refused or failed one must leave
 * everything outside Share byte for byte as it was. Recordings are compared by content, so one
 * with a taken name is either recognised as the same or stored under a fresh name that its item
 * then uses.
 */
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Inbox;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>The merge of received items and recordings into the inbox, on real files.</summary>
public sealed class InboxMergeTests : IDisposable
{
    private const string User = "7";

    /// <summary>
    /// xunit creates the class anew for each test, so no files or planned failures carry over from
    /// one test to the next.
    /// </summary>
    private readonly InboxStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Built on the fixture's own file access, so a failure planned with FailOn strikes inside the
    /// merge.
    /// </summary>
    private InboxMerge Merge => new(_f.Store, _f.Files);

    /// <summary>
    /// Lies inside Share, which the snapshots leave out, so the staged files themselves never count
    /// as a change.
    /// </summary>
    private string Staging => _f.Data.File("Share/.unpack-test");

    private string Recording(string name) => _f.Data.File("Recordings/" + name);

    /// <summary>A received program whose ten recordings are "name1.wav" … "name10.wav".</summary>
    private static InboxItems Program(string name, Action<string[]>? change = null)
    {
        var values = InboxSamples.Values(name);
        for (var n = 1; n <= 10; n++)
        {
            // Recordings are numbered from 1 but their slots start at FirstAffirmation, hence the
            // minus one: "Calm" gets calm1.wav in the first slot and calm10.wav nine slots later.
            values[InboxSchema.FirstAffirmation + n - 1] = name.ToLowerInvariant() + n + ".wav";
        }
        // Runs last, so a test can overwrite any value, the recording names included.
        change?.Invoke(values);
        return InboxItems.FromSchemaOrder(values);
    }

    /// <summary>
    /// For tests that need only the document's path and pass their own list of files, here an empty
    /// one.
    /// </summary>
    private string Stage(string document, params (string Name, byte[] Bytes)[] recordings) => StageFiles(document, recordings).Document;

    /// <summary>
    /// Writes the document and recordings to the staging folder and lists them as unpacked files.
    /// The document comes first in the list, so a test without an inbox document can skip one
    /// element to get the recordings alone.
    /// </summary>
    private (string Document, List<StagedFile> Files) StageFiles(string document, params (string Name, byte[] Bytes)[] recordings)
    {
        Directory.CreateDirectory(Staging);
        var path = Path.Combine(Staging, "sharesettings.xml");
        File.WriteAllText(path, document);
        var files = new List<StagedFile> { new("sharesettings.xml", path, document.Length) };
        foreach (var (name, bytes) in recordings)
        {
            var staged = Path.Combine(Staging, name);
            File.WriteAllBytes(staged, bytes);
            files.Add(new StagedFile(name, staged, bytes.Length));
        }
        return (path, files);
    }

    /// <summary>
    /// Equal seeds give equal bytes. Different seeds give the same length of five, so only a
    /// comparison of the content can tell two recordings apart.
    /// </summary>
    private static byte[] Sound(int seed) => [(byte)seed, 1, 2, 3, (byte)seed];

    [Fact]
    public void ReceivedItemsGoFirstAndThePreviousInboxBecomesTheBackup()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Morning", "Sunrise"));
        var (document, files) = StageFiles(InboxDocument.Text([Program("Calm")]), ("calm1.wav", Sound(1)), ("calm2.wav", Sound(2)));

        var result = Merge.Merge(User, document, files, MergeMode.Merge, MergeSource.Share);

        Assert.True(result.Done, result.Detail);
        Assert.Equal(1, result.Items);
        Assert.Equal(["Calm", "Morning", "Sunrise"], _f.Names(User));
        // The exact name can be expected because the time in it comes from the fixture and not
        // from the machine's clock.
        Assert.Equal(["7inboxsettings_03-05-2024_02-07_PM.xml"], _f.Backups());
        Assert.Equal(InboxSamples.Document("Morning", "Sunrise"), File.ReadAllText(_f.Backup("7inboxsettings_03-05-2024_02-07_PM.xml")));
        Assert.Equal(Sound(2), File.ReadAllBytes(Recording("calm2.wav")));
        // The share only brought two recordings; the other eight names are not the user's to play.
        var merged = InboxReader.ReadFile(_f.Files, _f.Inbox(User)).Items[0];
        Assert.Equal(["calm1.wav", "calm2.wav", "", "", "", "", "", "", "", ""], Enumerable.Range(1, 10).Select(merged.Recording));
        Assert.Empty(_f.Leftovers());
    }

    [Fact]
    public void AMergeIntoADeviceWithoutAnInboxMakesOneAndNoBackup()
    {
        var document = Stage(InboxDocument.Text([Program("Calm")]));

        // The file list is empty although the program names ten recordings, which does not stop
        // the merge.
        Assert.True(Merge.Merge(User, document, [], MergeMode.Merge, MergeSource.Share).Done);

        Assert.Equal(["Calm"], _f.Names(User));
        Assert.Empty(_f.Backups());
    }

    [Fact]
    public void AReceivedRecordingNeverTakesThePlaceOfTheUsersOwn()
    {
        Directory.CreateDirectory(_f.Data.File("Recordings"));
        // Three situations at once: calm1.wav is taken by other bytes, calm2.wav holds the very
        // bytes that arrive, and calm1_2.wav is taken too, which pushes the received calm1.wav on
        // to calm1_3.wav.
        File.WriteAllBytes(Recording("calm1.wav"), Sound(9));
        File.WriteAllBytes(Recording("calm2.wav"), Sound(2));
        File.WriteAllBytes(Recording("calm1_2.wav"), Sound(8));
        var (document, files) = StageFiles(InboxDocument.Text([Program("Calm")]),
            ("calm1.wav", Sound(1)), ("calm2.wav", Sound(2)), ("calm3.wav", Sound(3)));

        Assert.True(Merge.Merge(User, document, files, MergeMode.Merge, MergeSource.Share).Done);

        // Another recording of that name keeps it; the received one takes the next free name, and
        // a file with the same bytes is the same recording.
        Assert.Equal(Sound(9), File.ReadAllBytes(Recording("calm1.wav")));
        Assert.Equal(Sound(8), File.ReadAllBytes(Recording("calm1_2.wav")));
        Assert.Equal(Sound(1), File.ReadAllBytes(Recording("calm1_3.wav")));
        Assert.Equal(Sound(3), File.ReadAllBytes(Recording("calm3.wav")));
        Assert.Equal(["calm1.wav", "calm1_2.wav", "calm1_3.wav", "calm2.wav", "calm3.wav"],
            Directory.GetFiles(_f.Data.File("Recordings")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var merged = InboxReader.ReadFile(_f.Files, _f.Inbox(User)).Items[0];
        // The item must follow its recording to the new name, or it would play the user's own
        // calm1.wav.
        Assert.Equal(["calm1_3.wav", "calm2.wav", "calm3.wav"], Enumerable.Range(1, 3).Select(merged.Recording));
    }

    [Fact]
    public void AFreshNameFitsTheLongestFileName()
    {
        // 251 letters and ".wav" make 255 characters, the usual limit for a file name. Adding "_2"
        // takes two more, so the stem is cut to 249: 249 + 2 + 4 = 255.
        var name = new string('a', 251) + ".wav";
        Directory.CreateDirectory(_f.Data.File("Recordings"));
        File.WriteAllBytes(Recording(name), Sound(9));

        var fresh = RecordingPlacement.FreshName(_f.Files, _f.Data.File("Recordings"), name, new HashSet<string>());

        Assert.Equal(new string('a', 249) + "_2.wav", fresh);
    }

    /// <summary>
    /// Covers relative and rooted paths, a backslash, a bare "..", a drive prefix, and volumes that
    /// are text, empty or NaN. NaN needs its own case because number parsing accepts it, and
    /// comparing it with a lower or upper bound is false both times.
    /// </summary>
    [Theory]
    [InlineData(InboxSchema.FirstAffirmation + 3, "../../evil.wav")]
    [InlineData(InboxSchema.FirstAffirmation, "/tmp/evil.wav")]
    [InlineData(1, "..\\calm.ogg")]
    [InlineData(7, "..")]
    [InlineData(9, "c:evil.mp3")]
    [InlineData(InboxSchema.MusicVolume, "loud")]
    [InlineData(InboxSchema.InductionVolume, "")]
    [InlineData(InboxSchema.AffirmationVolume, "NaN")]
    public void AnItemWithAnUnsafeFileNameOrAVolumeThatIsNoNumberIsRefusedAndNothingChanges(int position, string value)
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Morning"));
        Directory.CreateDirectory(_f.Data.File("Recordings"));
        File.WriteAllBytes(Recording("mine.wav"), Sound(5));
        var before = DataSnapshot.Of(_f.Data.Path, "Share");
        // A good program stands before the bad one, so the test also shows that one bad item
        // refuses the whole document and that nothing of the good one or its recording is kept.
        var (document, files) = StageFiles(InboxDocument.Text([Program("Good"), Program("Calm", v => v[position] = value)]), ("calm1.wav", Sound(1)));

        var result = Merge.Merge(User, document, files, MergeMode.Merge, MergeSource.Share);

        Assert.Equal(MergeStatus.NotAllowed, result.Status);
        Assert.NotEmpty(result.Detail!);
        Assert.Equal(before, DataSnapshot.Of(_f.Data.Path, "Share"));
        Assert.StartsWith("The shared program could not be imported: ", SharingMessages.NotMerged(result, MergeSource.Share));
    }

    /// <summary>
    /// The rows are text that is no XML, an item with nothing but a name, and an inbox with no
    /// items. They count as unreadable, unlike a complete item with a forbidden value, which is
    /// NotAllowed.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<?xml version=\"1.0\"?><solvenna><inbox><inboxitem><name>Q2FsbQ==</name></inboxitem></inbox></solvenna>")]
    [InlineData("<?xml version=\"1.0\"?><solvenna><inbox></inbox></solvenna>")]
    public void AShareThatIsNotOneWholeProgramIsRefused(string document)
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Morning"));
        var before = DataSnapshot.Of(_f.Data.Path, "Share");
        var (path, files) = StageFiles(document, ("calm1.wav", Sound(1)));

        var result = Merge.Merge(User, path, files, MergeMode.Merge, MergeSource.Share);

        Assert.Equal(MergeStatus.Unreadable, result.Status);
        Assert.Equal(before, DataSnapshot.Of(_f.Data.Path, "Share"));
    }

    /// <summary>
    /// Values outside 0 to 1 move to the nearer end, so 1.5 becomes 1 and -0.25 becomes 0. A value
    /// inside keeps its text and is not formatted again: ".5" does not turn into "0.5".
    /// </summary>
    [Theory]
    [InlineData("1.5", "1")]
    [InlineData("-0.25", "0")]
    [InlineData("0.3333333", "0.3333333")]
    [InlineData(".5", ".5")]
    public void VolumesAreBroughtInsideTheRangeAndOtherwiseCarriedAsWritten(string stored, string merged)
    {
        var document = Stage(InboxDocument.Text([Program("Calm", v => v[InboxSchema.MusicVolume] = stored)]));

        Assert.True(Merge.Merge(User, document, [], MergeMode.Merge, MergeSource.Share).Done);

        Assert.Equal(merged, InboxReader.ReadFile(_f.Files, _f.Inbox(User)).Items[0].Mvol);
    }

    [Fact]
    public void AnInboxThatCannotBeReadWholeIsNotWrittenOver()
    {
        // Cut off in the middle of an item. Merging would replace the file with only what could be
        // read of it, so the merge has to stop instead.
        _f.Write("7inboxsettings.xml", "<solvenna><inbox><inboxitem>");
        var before = DataSnapshot.Of(_f.Data.Path, "Share");
        var (document, files) = StageFiles(InboxDocument.Text([Program("Calm")]), ("calm1.wav", Sound(1)));

        var result = Merge.Merge(User, document, files, MergeMode.Merge, MergeSource.Share);

        // Tells the user's own inbox apart from a received document that cannot be read, which
        // gives Unreadable.
        Assert.Equal(MergeStatus.InboxUnreadable, result.Status);
        Assert.Equal(before, DataSnapshot.Of(_f.Data.Path, "Share"));
    }

    [Fact]
    public void AnInboxWriteThatFailsTakesTheReceivedRecordingsBackOut()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Morning"));
        var before = DataSnapshot.Of(_f.Data.Path, "Share");
        var (document, files) = StageFiles(InboxDocument.Text([Program("Calm")]), ("calm1.wav", Sound(1)), ("calm2.wav", Sound(2)));
        // The new inbox document is written, then its flush fails.
        _f.Files.FailOn(s => s.Operation == FileOperation.Flush);

        var result = Merge.Merge(User, document, files, MergeMode.Merge, MergeSource.Share);

        Assert.Equal(MergeStatus.NotSaved, result.Status);
        // The snapshot holds every file outside Share, so this also rules out a backup or a
        // half-written document left behind.
        Assert.Equal(before, DataSnapshot.Of(_f.Data.Path, "Share"));
        Assert.Equal("Your inbox could not be saved: the file could not be written.", SharingMessages.NotMerged(result, MergeSource.Share));
    }

    [Fact]
    public void ARecordingThatCannotBeMovedInUndoesTheOnesBefore()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Morning"));
        var before = DataSnapshot.Of(_f.Data.Path, "Share");
        var (document, files) = StageFiles(InboxDocument.Text([Program("Calm")]), ("calm1.wav", Sound(1)), ("calm2.wav", Sound(2)));
        // The first move succeeds and the second fails, so there is one stored recording to take
        // back out.
        _f.Files.FailOn(s => s.Operation == FileOperation.Move, occurrence: 2);

        var result = Merge.Merge(User, document, files, MergeMode.Merge, MergeSource.Share);

        Assert.Equal(MergeStatus.RecordingsNotStored, result.Status);
        Assert.Equal(before, DataSnapshot.Of(_f.Data.Path, "Share"));
    }

    [Fact]
    public void AnExportedInboxKeepsEveryRecordingNameAndReplacesTheInboxKeepingItAsABackup()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Morning"));
        Directory.CreateDirectory(_f.Data.File("Recordings"));
        // Has the name of a received recording but other bytes, so the received one must become
        // evening1_2.wav and the second item must point to it.
        File.WriteAllBytes(Recording("evening1.wav"), Sound(4));
        var exported = InboxDocument.Text([Program("Calm"), Program("Evening")]);
        var (document, files) = StageFiles(exported, ("calm1.wav", Sound(1)), ("evening1.wav", Sound(7)));

        // Replace drops "Morning" from the inbox, and the backup is then the only place that still
        // has it.
        var result = Merge.Merge(User, document, files, MergeMode.Replace, MergeSource.Export);

        Assert.True(result.Done, result.Detail);
        Assert.Equal(["Calm", "Evening"], _f.Names(User));
        Assert.Equal(["7inboxsettings_03-05-2024_02-07_PM.xml"], _f.Backups());
        var items = InboxReader.ReadFile(_f.Files, _f.Inbox(User)).Items;
        // Names that did not come along stay: the user's own device may well have them.
        Assert.Equal("calm2.wav", items[0].Recording(2));
        Assert.Equal("evening1_2.wav", items[1].Recording(1));
        Assert.Equal(Sound(4), File.ReadAllBytes(Recording("evening1.wav")));
    }

    [Fact]
    public void AnExportWithoutAnInboxBringsItsRecordingsAndLeavesTheInbox()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Morning"));
        var (_, files) = StageFiles("unused", ("calm1.wav", Sound(1)));

        // There is no document path, and Skip(1) takes the staged document off the list. With no
        // items to merge, the inbox is not rewritten and so no backup is made.
        var result = Merge.Merge(User, null, files.Skip(1).ToList(), MergeMode.Merge, MergeSource.Export);

        Assert.True(result.Done);
        Assert.Equal(["Morning"], _f.Names(User));
        Assert.Empty(_f.Backups());
        Assert.Equal(Sound(1), File.ReadAllBytes(Recording("calm1.wav")));
    }
}
