/*
 * Runs the inbox store against files on disk to pin down when a backup is made, what it is called
 * and what it holds. Each test lays out files through the fixture, calls the store and then
 * compares file contents, so order matters: the clock, the scripted random numbers and the files
 * have to be set before the store call that uses them. The expected names rest on the fixture's
 * starting clock, which falls in the minute 2:07 PM on March 5, 2024. xUnit makes a new instance
 * per test case, so no files or numbers carry over from one to the next.
 */
using Solvenna.Core.Inbox;

namespace Solvenna.Core.Tests.Inbox;

public sealed class InboxBackupTests : IDisposable
{
    private readonly InboxStoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The store passes the callback the items it has just read, an empty list when there is no
    /// inbox yet, and writes what comes back. Putting the new item first is what makes the later
    /// name checks read newest first, as in C, B, A.
    /// </summary>
    private InboxWrite Prepend(string user, string name) => _f.Store.Save(user, items => [InboxSamples.Item(name), .. items]);

    /// <summary>
    /// The time is written month first on a twelve-hour clock, so 14:07 becomes 02-07_PM and 00:59
    /// becomes 12-59_AM. An empty user simply leaves the prefix off.
    /// </summary>
    [Theory]
    [InlineData("7", 2024, 3, 5, 14, 7, "7inboxsettings_03-05-2024_02-07_PM.xml")]
    [InlineData("123", 2023, 12, 31, 0, 59, "123inboxsettings_12-31-2023_12-59_AM.xml")]
    [InlineData("", 2024, 1, 2, 9, 5, "inboxsettings_01-02-2024_09-05_AM.xml")]
    public void BackupNamesCarryTheUserAndTheLocalMinute(string user, int y, int mo, int d, int h, int mi, string name)
    {
        var time = new DateTime(y, mo, d, h, mi, 45);

        Assert.Equal(name, BackupName.Plain(user, time));
        Assert.Equal(name.Replace(".xml", "_17.xml"), BackupName.Numbered(user, time, 17));
        // The 45 seconds are not in the name, so the time read back ends in zero seconds, and the
        // number 17 after the minute does not disturb the parsing.
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0), BackupName.TimeOf(user, name.Replace(".xml", "_17.xml")));
    }

    [Fact]
    public void TwoSavesWithinOneMinuteLeaveThePlainBackupAndANumberedOne()
    {
        _f.Random = new ScriptedRandom(417);
        Assert.True(Prepend("7", "A").Saved);
        // The first save finds no inbox file, so there is nothing to back up.
        Assert.Empty(_f.Backups());

        var first = Prepend("7", "B");
        // The clock moves on but stays within the same minute, so the second backup wants a name
        // that the first already holds.
        _f.Now = _f.Now.AddSeconds(40);
        var second = Prepend("7", "C");

        Assert.True(first.Saved && second.Saved);
        Assert.Equal(["7inboxsettings_03-05-2024_02-07_PM.xml", "7inboxsettings_03-05-2024_02-07_PM_417.xml"], _f.Backups());
        Assert.Equal(_f.Backup("7inboxsettings_03-05-2024_02-07_PM_417.xml"), second.BackupPath);
        // A backup holds the inbox as it was before the save that made it: saving B keeps the
        // document with A alone, and saving C keeps the one with B and A.
        Assert.Equal(InboxSamples.Document("A"), File.ReadAllText(_f.Backup("7inboxsettings_03-05-2024_02-07_PM.xml")));
        Assert.Equal(InboxSamples.Document("B", "A"), File.ReadAllText(_f.Backup("7inboxsettings_03-05-2024_02-07_PM_417.xml")));
        Assert.Equal(["C", "B", "A"], _f.Names("7"));
        // A single draw for two backups shows that a number is asked for only once the plain name
        // is taken.
        Assert.Equal([(1, 1000)], _f.Random.Asked);
        Assert.Empty(_f.Leftovers());
    }

    /// <summary>
    /// The inbox is rewritten only after its old content has a backup name. A save tries the plain
    /// name, then a number drawn from the range up to 1000, then one from the range up to 5000, and
    /// then gives up. Here these are the plain name, 5 and 6, and all three exist.
    /// </summary>
    [Fact]
    public void WhenEveryBackupNameIsTakenTheSaveChangesNothing()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("A"));
        foreach (var name in new[] { "7inboxsettings_03-05-2024_02-07_PM.xml", "7inboxsettings_03-05-2024_02-07_PM_5.xml", "7inboxsettings_03-05-2024_02-07_PM_6.xml" })
        {
            _f.Write("Backup/" + name, "taken");
        }
        _f.Random = new ScriptedRandom(5, 6);

        var result = Prepend("7", "B");

        Assert.Equal(InboxWriteStatus.NoBackupName, result.Status);
        Assert.Equal(InboxSamples.Document("A"), File.ReadAllText(_f.Inbox("7")));
        // Still the three files laid out above, so no existing backup was replaced to make room.
        Assert.Equal(3, _f.Backups().Length);
        Assert.Equal([(1, 1000), (1, 5000)], _f.Random.Asked);
        Assert.Empty(_f.Leftovers());
    }

    /// <summary>
    /// The first document is well-formed XML, but its item has one element instead of forty, so the
    /// read succeeds while counting the item as damaged. Rewriting from such a read would drop that
    /// item for good, which is why the save refuses it just as it refuses a document cut off in the
    /// middle.
    /// </summary>
    [Theory]
    [InlineData("<solvenna><inbox><inboxitem><name>QQ==</name></inboxitem></inbox></solvenna>", InboxReadStatus.Read)]
    [InlineData("<solvenna><inbox>", InboxReadStatus.NotWellFormed)]
    public void AnInboxThatCannotBeReadCompletelyIsNeverRewritten(string document, InboxReadStatus status)
    {
        _f.Write("7inboxsettings.xml", document);

        var result = Prepend("7", "B");

        Assert.Equal(InboxWriteStatus.Unreadable, result.Status);
        // The write result carries the read result along, so a caller can tell a damaged item from
        // a broken document.
        Assert.Equal(status, result.Read!.Status);
        Assert.Equal(document, File.ReadAllText(_f.Inbox("7")));
        Assert.Empty(_f.Backups());
    }

    /// <summary>
    /// The names are chosen so that sorting or matching them as plain text would fail. December
    /// 2023 sorts after March 2024 as text, 02-07_PM is later than 09-00_AM, and user 11 begins
    /// with the same digit as user 1. The inbox's own name and the .txt file are left out, and a
    /// name without a readable time goes last.
    /// </summary>
    [Fact]
    public void EachUserSeesOnlyTheirOwnBackupsNewestFirst()
    {
        var names = new[]
        {
            "1inboxsettings_12-31-2023_11-59_PM.xml",
            "1inboxsettings_03-05-2024_02-07_PM_5.xml",
            "1inboxsettings_03-05-2024_09-00_AM.xml",
            "1inboxsettings_03-05-2024_02-07_PM.xml",
            "1inboxsettings_copy.xml",
            "11inboxsettings_03-05-2024_03-00_PM.xml",
            "1inboxsettings.xml",
            "1inboxsettings_03-06-2024_01-00_AM.txt",
        };
        var written = new DateTime(2024, 3, 5, 10, 0, 0, DateTimeKind.Utc);
        foreach (var name in names)
        {
            _f.Write("Backup/" + name, "x");
        }
        // Within one minute the file written later is the newer backup.
        File.SetLastWriteTimeUtc(_f.Backup("1inboxsettings_03-05-2024_02-07_PM.xml"), written);
        // Both names give the same minute, so the order between them has to come from the files'
        // write times.
        File.SetLastWriteTimeUtc(_f.Backup("1inboxsettings_03-05-2024_02-07_PM_5.xml"), written.AddSeconds(20));

        Assert.Equal(
            [
                "1inboxsettings_03-05-2024_02-07_PM_5.xml",
                "1inboxsettings_03-05-2024_02-07_PM.xml",
                "1inboxsettings_03-05-2024_09-00_AM.xml",
                "1inboxsettings_12-31-2023_11-59_PM.xml",
                "1inboxsettings_copy.xml",
            ],
            _f.Store.ListBackups("1"));
        Assert.Equal(["11inboxsettings_03-05-2024_03-00_PM.xml"], _f.Store.ListBackups("11"));
    }

    [Fact]
    public void ListingCreatesTheBackupFolder()
    {
        // Without a backup folder the listing is empty rather than an error, and the folder exists
        // afterwards.
        Assert.Empty(_f.Store.ListBackups("1"));
        Assert.True(Directory.Exists(_f.Data.File("Backup")));
    }

    /// <summary>
    /// A restore moves files instead of copying them: the current inbox goes into the backup folder
    /// and the chosen backup leaves it, so two backups stay two. The outgoing inbox is named after
    /// the current minute, and as that plain name is taken by the backup from earlier today, it
    /// gets the number 42.
    /// </summary>
    [Fact]
    public void RestoringABackupSwapsItWithTheInboxAndKeepsTheCount()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Now"));
        _f.Write("Backup/7inboxsettings_01-02-2024_09-05_AM.xml", InboxSamples.Document("Then"));
        _f.Write("Backup/7inboxsettings_03-05-2024_02-07_PM.xml", InboxSamples.Document("Earlier today"));
        _f.Random = new ScriptedRandom(42);

        var result = _f.Store.Restore("7", ["7inboxsettings_01-02-2024_09-05_AM.xml"]);

        Assert.Equal(new RestoreResult(1, InboxWriteStatus.Saved), result);
        Assert.Equal(["Then"], _f.Names("7"));
        Assert.Equal(2, _f.Store.ListBackups("7").Count);
        Assert.Equal(InboxSamples.Document("Now"), File.ReadAllText(_f.Backup("7inboxsettings_03-05-2024_02-07_PM_42.xml")));
        // A restore draws its first number from the range up to 100, where a save starts with the
        // range up to 1000.
        Assert.Equal([(1, 100)], _f.Random.Asked);
    }

    /// <summary>
    /// With no current inbox there is nothing to put aside, and the restored backup has moved out,
    /// so the folder ends up empty.
    /// </summary>
    [Fact]
    public void RestoringWithoutAnInboxMakesNoBackup()
    {
        _f.Write("Backup/7inboxsettings_01-02-2024_09-05_AM.xml", InboxSamples.Document("Then"));

        Assert.True(_f.Store.Restore("7", ["7inboxsettings_01-02-2024_09-05_AM.xml"]).Completed);

        Assert.Equal(["Then"], _f.Names("7"));
        Assert.Empty(_f.Backups());
    }

    /// <summary>
    /// Names are handled in the order given. The first pushes Now into the backups and makes One
    /// the inbox; the last pushes One out and makes Two the inbox. A name in between that is
    /// missing, belongs to user 8 or steps out of the folder is passed over without stopping the
    /// rest or adding to the count.
    /// </summary>
    [Fact]
    public void RestoringSeveralLeavesTheLastAsTheInboxAndSkipsWhatIsNotTheUsersOrIsGone()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Now"));
        _f.Write("Backup/7inboxsettings_01-02-2024_09-05_AM.xml", InboxSamples.Document("One"));
        _f.Write("Backup/7inboxsettings_01-03-2024_09-05_AM.xml", InboxSamples.Document("Two"));
        _f.Write("Backup/8inboxsettings_01-03-2024_09-05_AM.xml", InboxSamples.Document("Not mine"));
        _f.Random = new ScriptedRandom(1, 2);

        var result = _f.Store.Restore("7",
        [
            "7inboxsettings_01-02-2024_09-05_AM.xml",
            "7inboxsettings_gone.xml",
            "8inboxsettings_01-03-2024_09-05_AM.xml",
            "../7inboxsettings.xml",
            "7inboxsettings_01-03-2024_09-05_AM.xml",
        ]);

        Assert.Equal(2, result.Restored);
        Assert.Equal(["Two"], _f.Names("7"));
        Assert.Equal(2, _f.Store.ListBackups("7").Count);
        // The backups are told apart by the item inside them, since their file names depend on the
        // minute and the number drawn.
        Assert.Equal(["Now", "One"], _f.Store.ListBackups("7").Select(b => InboxSamples.Names(InboxReader.ReadFile(_f.Files, _f.Backup(b)))[0]).Order());
        Assert.True(File.Exists(_f.Backup("8inboxsettings_01-03-2024_09-05_AM.xml")));
    }

    [Fact]
    public void RestoringNothingChangesNothing()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Now"));
        _f.Write("Backup/7inboxsettings_01-02-2024_09-05_AM.xml", InboxSamples.Document("Then"));

        // An empty selection does not count as completed, so a caller must not take it for a
        // successful restore.
        Assert.False(_f.Store.Restore("7", []).Completed);

        Assert.Equal(["Now"], _f.Names("7"));
        Assert.Equal(["7inboxsettings_01-02-2024_09-05_AM.xml"], _f.Backups());
    }

    /// <summary>
    /// Putting an import in place needs a backup name for the inbox it replaces. The plain name and
    /// number 9 are both taken, so neither file may move, and the staged import is still there for
    /// another try.
    /// </summary>
    [Fact]
    public void AReplacingImportWhoseBackupNamesAreTakenLeavesBothFilesAsTheyWere()
    {
        _f.Write("7inboxsettings.xml", InboxSamples.Document("Now"));
        _f.Write("Staging/7inboxsettings.xml", InboxSamples.Document("Imported"));
        _f.Write("Backup/7inboxsettings_03-05-2024_02-07_PM.xml", "taken");
        _f.Write("Backup/7inboxsettings_03-05-2024_02-07_PM_9.xml", "taken");
        _f.Random = new ScriptedRandom(9);

        var result = _f.Store.PutInPlace("7", _f.Data.File("Staging/7inboxsettings.xml"));

        Assert.Equal(InboxWriteStatus.NoBackupName, result.Status);
        Assert.Equal(["Now"], _f.Names("7"));
        Assert.True(File.Exists(_f.Data.File("Staging/7inboxsettings.xml")));
    }

    /// <summary>
    /// The file without a user is taken over only by a named user who has no inbox yet. In the
    /// second case user 42 has one, so that is read and the older file stays. In the third the user
    /// is empty, so the older file already bears the right name.
    /// </summary>
    [Theory]
    [InlineData("42", true, false, "42")]
    [InlineData("42", true, true, "")]
    [InlineData("", true, false, "")]
    public void AnOlderInboxWithoutAUserMovesToTheUsersNameWhenTheyHaveNone(string user, bool userless, bool own, string movedTo)
    {
        if (userless)
        {
            _f.Write("inboxsettings.xml", InboxSamples.Document("Old"));
        }
        if (own)
        {
            _f.Write(user + "inboxsettings.xml", InboxSamples.Document("Own"));
        }

        var read = _f.Store.Load(user);

        Assert.Equal(own ? ["Own"] : ["Old"], InboxSamples.Names(read));
        // Only the first case makes the left side true: the second fails because a file of their
        // own exists, the third because the user is empty.
        Assert.Equal(movedTo == user && !own && user.Length > 0, !File.Exists(_f.Data.File("inboxsettings.xml")));
    }

    /// <summary>
    /// The second write replaces the first item instead of adding to it, and unlike an inbox save
    /// it makes no backup.
    /// </summary>
    [Fact]
    public void TheShareFileIsWrittenWholeAndReplacedNextTime()
    {
        Assert.True(_f.Store.WriteShareFile(InboxSamples.Item("First")).Saved);
        Assert.True(_f.Store.WriteShareFile(InboxSamples.Item("Second By Ann Lee")).Saved);

        Assert.Equal(["Second By Ann Lee"], InboxSamples.Names(_f.Store.ReadFile(_f.Store.ShareFilePath)));
        Assert.Empty(_f.Backups());
        Assert.Empty(_f.Leftovers());
    }
}
