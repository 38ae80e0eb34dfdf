/*
 * Drives the restore list the way a user does, by ticking rows and clicking forms, then compares
 * the screen with the files in the app's data folder. A test lays out an inbox and its Backup/
 * folder, opens the list from the inbox, ticks rows by their 1-based number and clicks
 * RestoreFile. A restore moves files: the ticked backup becomes the inbox, and the inbox it
 * replaces goes into Backup/ under a new name. The checks therefore cover both the form and the
 * programs read back from disk.
 */
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>The backup list reached from the inbox: which backups it shows, in which order, and restoring them.</summary>
public sealed class InboxRestoreScreenTests
{
    /// <summary>
    /// The leading 1 is the user, the rest the minute of the backup. Newer and Newest share 02:07
    /// PM, so a number, here 17, keeps their names apart.
    /// </summary>
    private const string Older = "1inboxsettings_03-04-2024_09-15_AM.xml";
    private const string Newer = "1inboxsettings_03-05-2024_02-07_PM.xml";
    private const string Newest = "1inboxsettings_03-05-2024_02-07_PM_17.xml";

    /// <summary>
    /// Lays out three backups that must be listed and three files that must not. The last writes
    /// are 14:07:00 for Newest, 14:06:40 for Newer and a day before Newest for Older, so the order
    /// is settled although two names carry the same minute. With inbox false there is no current
    /// inbox for a restore to put aside.
    /// </summary>
    private static InboxScreenApp WithBackups(bool inbox = true) =>
        new(user: "1", layout: a =>
        {
            if (inbox)
            {
                a.Write("1inboxsettings.xml", InboxSamples.Document("Now"));
            }
            // A backup is the inbox file moved: its last write is when that inbox was saved.
            var saved = new DateTime(2024, 3, 5, 14, 7, 0, DateTimeKind.Local);
            a.Write("Backup/" + Newest, InboxSamples.Document("Newest"));
            File.SetLastWriteTime(a.Data.File("Backup/" + Newest), saved);
            a.Write("Backup/" + Newer, InboxSamples.Document("Newer"));
            File.SetLastWriteTime(a.Data.File("Backup/" + Newer), saved.AddSeconds(-20));
            a.Write("Backup/" + Older, InboxSamples.Document("Older"));
            File.SetLastWriteTime(a.Data.File("Backup/" + Older), saved.AddDays(-1));
            // User 11's backup also starts with a 1, so matching the first character alone would
            // show it to user 1. Of the next two, one is the user's inbox name without a date, the
            // other has the right prefix but neither date nor .xml.
            a.Write("Backup/11inboxsettings_03-05-2024_02-07_PM.xml", InboxSamples.Document("Someone else"));
            a.Write("Backup/1inboxsettings.xml", InboxSamples.Document("Not a backup"));
            a.Write("Backup/1inboxsettings_notes.txt", "not a backup either");
        });

    private static void OpenBackups(InboxScreenApp app)
    {
        app.OpenInbox();
        Assert.True(app.Host.Click("YourInboxForm/OpenRestore"));
        Assert.True(app.Host.IsShown("RestoreInboxForm"));
        Assert.False(app.Host.IsShown("YourInboxForm"));
    }

    /// <summary>
    /// Gives the file names from the top of the list down. Row objects are reused and can be
    /// inactive, so child order and child count do not tell what is listed; Y falls by 65 a row,
    /// hence the descending sort. In a long list the result covers just the rows in use.
    /// </summary>
    private static string[] Listed(InboxScreenApp app) =>
        app.Host.Find("RestoreInboxForm/RestoreScroll/RestoreContent")!.Children.Where(r => r.ActiveSelf)
            .OrderByDescending(r => r.LocalPosition.Y)
            .Select(r => r.Child("FileName1")!.Get<Label>()!.Text)
            .ToArray();

    private static string Message(InboxScreenApp app) => app.Host.Get<Label>("RestoreInboxForm/problemrestoreerrormsg").Text;

    /// <summary>
    /// The number is the place in the list and passes to another object when the list scrolls, so a
    /// far row has to be scrolled to before it can be ticked.
    /// </summary>
    private static void Tick(InboxScreenApp app, int row) => app.Host.Get<Toggle>("RestoreInboxObject#" + row + "/Checkbox1").IsOn = true;

    /// <summary>
    /// Reads the programs from the file, not from the rows, so the result holds even while the
    /// screen is out of date.
    /// </summary>
    private static string[] Names(InboxScreenApp app, string file = "1inboxsettings.xml") =>
        InboxSamples.Names(InboxReader.ReadFile(LocalFileSystem.Instance, app.Data.File(file)));

    [Fact]
    public void TheUsersOwnBackupsAreListedNewestFirstInRowsSixtyFiveApart()
    {
        using var app = WithBackups();

        OpenBackups(app);

        Assert.Equal([Newest, Newer, Older], Listed(app));
        var content = app.Host.Find("RestoreInboxForm/RestoreScroll/RestoreContent")!;
        Assert.Equal(277.5f, content.Size.Y);
        // One step of 65 down per row: 43.75 - 65 = -21.25, and -21.25 - 65 = -86.25.
        Assert.Equal([43.75f, -21.25f, -86.25f], Enumerable.Range(1, 3).Select(n => app.Host.Find("RestoreInboxObject#" + n)!.LocalPosition.Y));
        Assert.Equal(string.Empty, Message(app));
    }

    [Fact]
    public void ARowShowsWhenItsBackupWasMadeAndHowManyProgramsItHoldsNotItsFileName()
    {
        using var app = new InboxScreenApp(user: "1", layout: a =>
        {
            a.Write("1inboxsettings.xml", InboxSamples.Document("Now"));
            a.Write("Backup/" + Newer, InboxSamples.Document("Calm", "Dawn", "Dusk"));
            a.Write("Backup/" + Older, InboxSamples.Document("Calm"));
            // A backup that cannot be parsed still gets its row, with words in place of the count.
            a.Write("Backup/1inboxsettings_03-01-2024_07-30_PM.xml", "not xml");
            File.SetLastWriteTime(a.Data.File("Backup/" + Older), new DateTime(2024, 3, 4, 9, 15, 0, DateTimeKind.Local));
            File.SetLastWriteTime(a.Data.File("Backup/1inboxsettings_03-01-2024_07-30_PM.xml"), new DateTime(2024, 3, 1, 19, 30, 0, DateTimeKind.Local));
        });
        OpenBackups(app);

        string Shown(int row, string field)
        {
            var o = app.Host.Find("RestoreInboxObject#" + row + "/" + field)!;
            return (o.ActiveInHierarchy ? "shown " : "hidden ") + o.Get<Label>()!.Text;
        }
        Assert.Equal(
            ["shown Mar 5, 2024, 2:07 PM · 3 programs", "shown Mar 4, 2024, 9:15 AM · 1 program", "shown Mar 1, 2024, 7:30 PM · could not be read"],
            Enumerable.Range(1, 3).Select(n => Shown(n, InboxRestoreControls.TitleField)));
        // The file name stays with the row, for the restore, but out of sight.
        Assert.Equal("hidden " + Newer, Shown(1, InboxRestoreControls.FileNameField));
        // Row 2 is Older, which holds one program. Its title gives just a date and a count, so the
        // restore has to find the file by the hidden name.
        Tick(app, 2);
        Assert.True(app.Host.Click("RestoreInboxForm/RestoreFile"));
        Assert.Equal(["Calm"], Names(app));
    }

    /// <summary>
    /// Row 2 is Newer. One file leaves Backup/ and one enters it, so three rows remain, but the
    /// name Newer is no longer among them.
    /// </summary>
    [Fact]
    public void RestoringABackupSwapsItWithTheInboxKeepsTheCountAndSaysSo()
    {
        using var app = WithBackups();
        OpenBackups(app);

        Tick(app, 2);
        Assert.True(app.Host.Click("RestoreInboxForm/RestoreFile"));

        Assert.Equal(["Newer"], Names(app));
        Assert.Equal(InboxMessages.RestoreCompleted, Message(app));
        var listed = Listed(app);
        Assert.Equal(3, listed.Length);
        Assert.DoesNotContain(Newer, listed);
        // The inbox it replaced became a backup under this minute's name, taken by then.
        var made = listed.Single(n => n is not Newest and not Older);
        Assert.Matches("^1inboxsettings_03-05-2024_02-07_PM_[0-9]{1,2}\\.xml$", made);
        Assert.Equal(["Now"], Names(app, "Backup/" + made));
        // The rows are built afresh: no tick is left to restore something else next time.
        Assert.DoesNotContain(app.Host.Find("RestoreInboxForm/RestoreScroll/RestoreContent")!.Children.Skip(1),
            r => r.Child("Checkbox1")!.Get<Toggle>()!.IsOn);

        // The inbox rows were built from "Now" before the restore, so coming back has to read the
        // file again to show "Newer".
        Assert.True(app.Host.Click("RestoreInboxForm/RestoreClose"));
        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.Equal(["Newer"], app.RowNames());
    }

    /// <summary>
    /// The saved message speaks of a file that the restore has since moved away, so the label must
    /// be empty once the inbox shows the restored programs.
    /// </summary>
    [Fact]
    public void TheInboxsWordOnAnEarlierSaveIsGoneWhenABackupHasReplacedItsFile()
    {
        using var app = WithBackups();
        app.OpenInbox();
        // The inbox's line as an edit's save leaves it.
        app.Host.Get<Label>("YourInboxForm/downloaderror").Text = editControls.SavedMessage;
        Assert.True(app.Host.Click("YourInboxForm/OpenRestore"));

        Tick(app, 2);
        Assert.True(app.Host.Click("RestoreInboxForm/RestoreFile"));
        Assert.True(app.Host.Click("RestoreInboxForm/RestoreClose"));

        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.Equal(["Newer"], app.RowNames());
        Assert.Equal(string.Empty, app.Host.Get<Label>("YourInboxForm/downloaderror").Text);
    }

    /// <summary>
    /// Row 1 is Newest and row 3 is Older. Newest becomes the inbox first, then is moved back into
    /// Backup/ under a new name when Older takes its place. Newer and the renamed Newest are left,
    /// and the latter stays on top because a move keeps its last write, 14:07:00 against 14:06:40.
    /// </summary>
    [Fact]
    public void WithSeveralTickedTheLastBecomesTheInboxAndTheOthersComeBackAsBackups()
    {
        using var app = WithBackups(inbox: false);
        OpenBackups(app);

        Tick(app, 1);
        Tick(app, 3);
        Assert.True(app.Host.Click("RestoreInboxForm/RestoreFile"));

        // Without an inbox the first needs no backup; the second puts the first back as one.
        Assert.Equal(["Older"], Names(app));
        var listed = Listed(app);
        Assert.Equal(2, listed.Length);
        Assert.Equal(Newer, listed[1]);
        Assert.Equal(["Newest"], Names(app, "Backup/" + listed[0]));
    }

    [Fact]
    public void RestoringWithNothingTickedChangesNothingAndBuildsTheListAgain()
    {
        using var app = WithBackups();
        OpenBackups(app);
        // Sorted because the order in which GetFiles returns paths is not guaranteed. An equal
        // list means that no file was added, moved or removed.
        var before = Directory.GetFiles(app.Data.Path, "*", SearchOption.AllDirectories).Order().ToArray();

        Assert.True(app.Host.Click("RestoreInboxForm/RestoreFile"));

        Assert.Equal(before, Directory.GetFiles(app.Data.Path, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.Equal([Newest, Newer, Older], Listed(app));
        Assert.Equal(string.Empty, Message(app));
        Assert.Equal(["Now"], Names(app));
    }

    [Fact]
    public void ABackupThatIsGoneIsSkippedAndTheInboxStays()
    {
        using var app = WithBackups();
        OpenBackups(app);
        // Deleted after the list was built, so row 1 still stands for a file that no longer
        // exists. The inbox must not be put aside for it, and the list built afterwards drops the
        // row.
        File.Delete(app.Data.File("Backup/" + Newest));

        Tick(app, 1);
        Assert.True(app.Host.Click("RestoreInboxForm/RestoreFile"));

        Assert.Equal(["Now"], Names(app));
        Assert.Equal([Newer, Older], Listed(app));
        Assert.Equal(string.Empty, Message(app));
    }

    [Fact]
    public void TheBackKeyClosesTheListAndTheInboxShowsAgain()
    {
        using var app = WithBackups();
        OpenBackups(app);

        app.Host.HoldBack(0.1);

        Assert.False(app.Host.IsShown("RestoreInboxForm"));
        Assert.True(app.Host.IsShown("YourInboxForm"));
        Assert.Equal(["Now"], app.RowNames());
    }

    [Fact]
    public void AGuestHasNoWayToTheBackups()
    {
        using var app = new InboxScreenApp(guest: true);

        app.OpenInbox();

        Assert.False(app.Host.IsShown("YourInboxForm/OpenRestore"));
    }

    /// <summary>
    /// Row k of the list is Name(60 - k): row 1 is Name(59), row 2 is Name(58) and row 45 is
    /// Name(15). At most 20 row objects serve the 60 backups, so a tick has to be remembered for
    /// the backup and not for the object that showed it.
    /// </summary>
    [Fact]
    public void InALongListATickKeepsToItsBackupWhileItsRowShowsAnotherAndBothTickedAreRestored()
    {
        // 60 backups, one a minute: the newest is listed first.
        var saved = new DateTime(2024, 3, 5, 14, 7, 0, DateTimeKind.Local);
        string Name(int n) => "1inboxsettings_03-05-2024_09-" + n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + "_AM.xml";
        using var app = new InboxScreenApp(user: "1", layout: a =>
        {
            a.Write("1inboxsettings.xml", InboxSamples.Document("Now"));
            for (var n = 0; n < 60; n++)
            {
                a.Write("Backup/" + Name(n), InboxSamples.Document("B" + n));
                File.SetLastWriteTime(a.Data.File("Backup/" + Name(n)), saved.AddMinutes(n - 60));
            }
        });
        OpenBackups(app);
        var content = app.Host.Find("RestoreInboxForm/RestoreScroll/RestoreContent")!;
        Assert.InRange(content.Children.Count(r => r.ActiveSelf), 1, 20);
        Assert.Equal(Name(59), Listed(app)[0]);

        Tick(app, 2);
        // The object is kept in a variable because a lookup by "#2" would no longer lead to it
        // once it shows another place in the list.
        var ticked = app.Host.Find("RestoreInboxObject#2")!;
        // Forty rows of 65 each, 2600 in all, which brings row 45 into use and takes row 2 out of
        // it. The rows are looked at after a frame has run.
        app.Host.Get<ScrollView>("RestoreInboxForm/RestoreScroll").ScrollBy(40 * 65);
        app.Host.Frame();
        // The row went to another backup, unticked; the backup it showed stays ticked.
        Assert.DoesNotContain(Name(58), Listed(app));
        Assert.NotEqual(Name(58), ticked.Child("FileName1")!.Get<Label>()!.Text);
        Assert.False(ticked.Child("Checkbox1")!.Get<Toggle>()!.IsOn);
        Tick(app, 45);

        Assert.True(app.Host.Click("RestoreInboxForm/RestoreFile"));

        // In list order: the second backup first, then the 45th, which ends up as the inbox.
        Assert.Equal(["B" + (60 - 45)], Names(app));
        // Name(58) was the inbox for a moment and went back into Backup/ under a new name when
        // Name(15) replaced it, so both old names are gone. Name(57), the unticked neighbour,
        // stays.
        Assert.False(File.Exists(app.Data.File("Backup/" + Name(58))));
        Assert.False(File.Exists(app.Data.File("Backup/" + Name(15))));
        Assert.True(File.Exists(app.Data.File("Backup/" + Name(57))));
        Assert.Equal(InboxMessages.RestoreCompleted, Message(app));
        Assert.True(app.Host.Find("RestoreInboxObject#1")!.Child("Checkbox1")!.Get<Toggle>() is { IsOn: false });
    }
}
