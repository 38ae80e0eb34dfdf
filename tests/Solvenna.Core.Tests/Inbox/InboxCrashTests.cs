/*
 * Cuts an inbox change short at each of its file steps and checks what the next start makes of the
 * remains. Prepared lays out a data folder for user 7, Make runs one of the three changes on it,
 * and Finished gives the document that change should end with. The crash theory repeats this with
 * a fresh folder per crash point. The later tests lay out leftovers by hand and call
 * RecoverAtStart, which returns the inboxes it had to bring back, and one follows such a recovery
 * through to the notice on the inbox screen.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>
/// A process stopped after every single file step of a save, a restore and a replacing import,
/// then a fresh start on the real file system: the inbox reads whole, old or new, every backup
/// reads whole, and no temporary file is left.
/// </summary>
public sealed class InboxCrashTests
{
    /// <summary>
    /// The three documents hold different items, so comparing file text is enough to tell which one
    /// a run left behind.
    /// </summary>
    private static readonly string s_old = InboxSamples.Document("B", "A");
    private static readonly string s_new = InboxSamples.Document("C", "B", "A");
    private static readonly string s_earlier = InboxSamples.Document("A");
    private const string EarlierBackup = "7inboxsettings_03-05-2024_02-07_PM.xml";

    public enum Change
    {
        Save,
        Restore,
        ReplacingImport,
    }

    /// <summary>
    /// Holds the inputs of the three changes at once: a live inbox, a backup to restore and a file
    /// to import. The caller disposes the fixture.
    /// </summary>
    private static InboxStoreFixture Prepared()
    {
        var f = new InboxStoreFixture();
        f.Write("7inboxsettings.xml", s_old);
        f.Write("Backup/" + EarlierBackup, s_earlier);
        f.Write("Import/7inboxsettings.xml", s_new);
        f.Random = new ScriptedRandom(3);
        return f;
    }

    private static void Make(InboxStoreFixture f, Change change)
    {
        switch (change)
        {
            case Change.Save:
                f.Store.Save("7", items => [InboxSamples.Item("C"), .. items]);
                break;
            case Change.Restore:
                f.Store.Restore("7", [EarlierBackup]);
                break;
            default:
                f.Store.PutInPlace("7", f.Data.File("Import/7inboxsettings.xml"));
                break;
        }
    }

    // What the change leaves as the inbox when it finishes.
    private static string Finished(Change change) => change == Change.Restore ? s_earlier : s_new;

    [Theory]
    [InlineData(Change.Save)]
    [InlineData(Change.Restore)]
    [InlineData(Change.ReplacingImport)]
    public void AfterACrashAtEveryStepAFreshStartReadsTheOldOrTheNewInboxWhole(Change change)
    {
        // An uninterrupted run counts the file steps first, so the loop below follows the store's
        // own sequence and needs no fixed number.
        int steps;
        using (var whole = Prepared())
        {
            Make(whole, change);
            steps = whole.Files.Steps.Count;
            Assert.Equal(Finished(change), File.ReadAllText(whole.Inbox("7")));
        }
        Assert.True(steps >= 3, "the change copies the old inbox and renames the new one in");
        var seen = new HashSet<string>();
        for (var crash = 0; crash < steps; crash++)
        {
            using var f = Prepared();
            f.Files.CrashAfter(crash);

            Assert.Throws<SimulatedCrashException>(() => Make(f, change));

            // A fresh process: the real file system, the start's clean-up, then a read.
            var store = new InboxStore(f.Data.Path, LocalFileSystem.Instance, () => f.Now, new SeededRandom(1));
            // An empty result means the inbox was still in place at this crash point, so the start
            // had nothing to bring back.
            Assert.Empty(store.RecoverAtStart());
            var inbox = File.ReadAllText(f.Inbox("7"));
            Assert.True(inbox == s_old || inbox == Finished(change), $"after step {crash} the inbox is neither the old nor the new one");
            Assert.True(store.Load("7").IsComplete);
            seen.Add(inbox);
            foreach (var backup in f.Backups())
            {
                Assert.True(InboxReader.Parse(File.ReadAllText(f.Backup(backup))).IsComplete, $"after step {crash} backup {backup} is not whole");
            }
            Assert.Empty(f.Leftovers());
        }
        // The old text is the one outcome seen, so the new inbox appears only with the final step.
        // With five steps the crash points would be 0 to 4, and even the last of them would still
        // read the old document.
        Assert.Equal([s_old], seen);
    }

    [Fact]
    public void TheLiveNameIsRenamedOverOnlyOnceTheOldInboxHasItsBackup()
    {
        using var f = Prepared();

        Assert.True(f.Store.Save("7", items => [InboxSamples.Item("C"), .. items]).Saved);

        var steps = f.Files.Steps;
        var last = steps[^1];
        // A Move step carries the path it moves from, here the hidden temporary name beside the
        // inbox.
        Assert.Equal(new FileStep(FileOperation.Move, last.Path), last);
        Assert.StartsWith(".7inboxsettings.xml.", Path.GetFileName(last.Path));
        // The old inbox is not renamed away to make its backup, so its name has no moment without
        // a file.
        Assert.DoesNotContain(steps, s => s.Operation == FileOperation.Move && s.Path == f.Inbox("7"));
        Assert.Equal([s_earlier, s_old], f.Backups().Select(b => File.ReadAllText(f.Backup(b))));
    }

    [Fact]
    public void AnInboxAnOlderSaveLeftMissingBesideItsWholeTemporaryFileComesBackAsTheNewDocument()
    {
        using var f = new InboxStoreFixture();
        // What the older save left when it stopped between its two renames: the inbox moved to
        // its backup, the new document whole beside the missing name.
        f.Write("Backup/" + EarlierBackup, s_old);
        f.Write(".7inboxsettings.xml.0123456789abcdef0123456789abcdef.tmp", s_new);
        f.Write("Backup/.7inboxsettings_x.xml.fedcba9876543210fedcba9876543210.tmp", "<solvenna><in");

        var recovered = f.Store.RecoverAtStart();

        // A null second value says the document came from the temporary file. The backup holds the
        // old text, so the next assertion shows which source was used.
        Assert.Equal([new InboxRecovery("7inboxsettings.xml", null)], recovered);
        Assert.Equal(s_new, File.ReadAllText(f.Inbox("7")));
        Assert.Equal([EarlierBackup], f.Backups());
        Assert.Empty(f.Leftovers());
    }

    [Theory]
    [InlineData("<solvenna><inbox><inboxitem>")]
    [InlineData("")]
    public void WhenTheLeftoverIsNotWholeTheNewestWholeBackupBecomesTheInbox(string leftover)
    {
        using var f = new InboxStoreFixture();
        f.Write("Backup/7inboxsettings_03-05-2024_01-00_PM.xml", s_earlier);
        f.Write("Backup/" + EarlierBackup, s_old);
        // The newest backup is cut short and has to be passed over: of the two whole ones, 02-07
        // PM is newer than 01-00 PM and is chosen.
        f.Write("Backup/7inboxsettings_03-05-2024_03-00_PM.xml", "<solvenna><inbox>");
        f.Write(".7inboxsettings.xml.0123456789abcdef0123456789abcdef.tmp", leftover);

        var recovered = f.Store.RecoverAtStart();

        Assert.Equal([new InboxRecovery("7inboxsettings.xml", EarlierBackup)], recovered);
        Assert.Equal(s_old, File.ReadAllText(f.Inbox("7")));
        // Recovery copies from the backups and removes none, not even the broken one.
        Assert.Equal(3, f.Backups().Length);
        Assert.Empty(f.Leftovers());
    }

    [Fact]
    public void AStartLeavesAPresentInboxAndOtherHiddenFilesAsTheyAre()
    {
        using var f = Prepared();
        // This temporary file is whole and holds the newer document, yet a present inbox wins and
        // the file is deleted.
        f.Write(".7inboxsettings.xml.0123456789abcdef0123456789abcdef.tmp", s_new);
        f.Write(".hidden-note", "mine");

        Assert.Empty(f.Store.RecoverAtStart());

        Assert.Equal(s_old, File.ReadAllText(f.Inbox("7")));
        Assert.Equal([f.Data.File(".hidden-note")], f.Leftovers());
        // Ties the two halves of the naming together: a name made for writing must be one the
        // clean-up recognises, or leftovers would stay.
        Assert.True(AtomicFile.IsTempName(Path.GetFileName(AtomicFile.TempNameFor(f.Inbox("7")))));
    }

    [Fact]
    public void TheInboxListSaysOnceThatTheStartRestoredTheInbox()
    {
        using var app = new InboxScreenApp(layout: a =>
        {
            a.Write("Backup/" + EarlierBackup, s_old);
            a.Write(".7inboxsettings.xml.0123456789abcdef0123456789abcdef.tmp", s_new);
        });

        app.OpenInbox();

        Assert.Equal(InboxMessages.Recovered(fromBackup: false), app.Status);
        Assert.Equal(["C", "B", "A"], InboxSamples.Names(InboxReader.ReadFile(app.Host.Files, app.InboxPath)));
        Assert.Empty(Directory.GetFiles(app.Data.Path, ".*.tmp"));
        // Loading the list a second time clears the notice, so it is shown once per recovery.
        app.Inbox.LoadInboxObjects();
        Assert.Equal(string.Empty, app.Status);
    }
}
