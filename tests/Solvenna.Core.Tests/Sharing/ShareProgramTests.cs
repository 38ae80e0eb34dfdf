/*
 * Runs whole shares between headless devices and a real service on loopback, started anew for each
 * test through IAsyncLifetime. A test creates accounts, lays out a program on the sender's device
 * and plays it, because the share form opens from the player. It then shares and checks the forms
 * shown, the archive and settings document left in the sender's Share folder and, in the full
 * round trip, what the recipient imports and plays.
 */
using ICSharpCode.SharpZipLib.Zip;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>Sharing a program from the player, against the real service with two accounts.</summary>
public sealed class ShareProgramTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the devices as their local time, so a date stamped during a share can be compared
    /// exactly, as "12/09/2024 08:41 AM".
    /// </summary>
    private static readonly DateTime s_now = new(2024, 12, 9, 8, 41, 0);
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private SharingApp _app = null!;

    public async Task InitializeAsync() => _app = await SharingApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Names are returned in the order the archive lists them, which lets callers check that the
    /// settings document comes first. The archive is closed again on return.
    /// </summary>
    private static string[] Entries(string archive)
    {
        using var zip = new ZipFile(archive);
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToArray();
    }

    /// <summary>
    /// Follows one program through both accounts: Ann's share builds and sends the archive, Bob's
    /// sign-in brings up the list, his import unpacks it, and his player loads the ten recordings.
    /// Bob has only the catalogue audio beforehand, so his inbox item and recordings can come only
    /// from the share.
    /// </summary>
    [Fact]
    public void AProgramSharedFromThePlayerIsListedImportedAndPlayedByItsRecipient()
    {
        var bob = _app.Account("bob@example.com", "Bob", localTime: s_now);
        bob.LayOutCatalogueAudio();
        var ann = _app.Account("ann@example.com", "Ann", "Lee", s_now);
        ann.LayOutProgram("Calm");
        ann.PlayFromInbox();

        // The address is typed with capitals; Bob's device rebuilds the password from his own, in small letters.
        ann.Share("Bob@Example.COM");

        Assert.True(ann.Host.IsShown("ShareSuccessForm"));
        Assert.False(ann.Host.IsShown("ShareOKForm"));
        Assert.Equal(string.Empty, ann.Host.Get<TextInput>("ShareOKForm/ShareEmail").Text);
        var archive = ann.Data.File("Share/" + ann.Stat.userID + "_Solvenna_App_Share.flz");
        // The settings document is the first entry, followed by the recordings of slots 1 to 10 in
        // order, eleven entries in all.
        Assert.Equal(["sharesettings.xml", .. Enumerable.Range(1, 10).Select(n => SharingDevice.RecordingName("Calm", n))], Entries(archive));
        Assert.Contains("Save Directory: " + archive, ann.Stat.LoadReport!.Get<TextInput>()!.Text);
        Assert.True(ann.Host.Click("ShareSuccessForm/ShareOK"));
        Assert.True(ann.Host.IsShown("PlayForm"));
        // Opening the share form paused the program; leaving through the success form has to set
        // it playing again, just as closing the share form does.
        Assert.False(ann.Play.Pauseall);

        bob.SignIn("bob@example.com");
        // Nothing is clicked here: the import form has to open by itself after the sign-in, once
        // the list has arrived.
        Assert.True(bob.Host.RunUntil(() => bob.Host.IsShown("SharedImportForm"), 5));
        Assert.Equal("Ann Shared the Audio Program \u201CCalm\u201D with you :For your evenings", bob.Text("SharedInboxObject#1/FileName1"));
        bob.Host.Get<Toggle>("SharedInboxObject#1/Checkbox1").IsOn = true;
        Assert.True(bob.Host.Click("SharedImportForm/ImportInbox"));
        Assert.Equal(SharingMessages.Downloading, bob.Text("SharedImportForm/shareerrormsg"));
        // The import runs on after the click, so the host is stepped until the success text
        // appears. On a timeout the assertion reports the message line's last text, which tells
        // why the import stopped.
        Assert.True(bob.Host.RunUntil(() => bob.Text("SharedImportForm/shareerrormsg") == SharingMessages.ShareImported, 20),
            bob.Text("SharedImportForm/shareerrormsg"));

        Assert.Equal(["Calm By Ann Lee"], bob.Names());
        var item = InboxReader.ReadFile(bob.Host.Files, bob.InboxPath).Items[0];
        // Bob's item carries the time of the share, not ProgramDate, because it was sent to an
        // address other than the sender's own.
        Assert.Equal(InboxDate.Format(s_now), item.Datime);
        Assert.Equal(File.ReadAllBytes(ann.Data.File("Recordings/calmAudioRecorder7.wav")), File.ReadAllBytes(bob.Data.File("Recordings/calmAudioRecorder7.wav")));
        // The share file and the staging folder are gone from the recordings.
        Assert.Equal(10, Directory.GetFileSystemEntries(bob.Data.File("Recordings")).Length);
        Assert.Empty(Directory.GetDirectories(bob.Data.File("Share")));

        Assert.True(bob.Host.Click("SharedImportForm/OpenHome"));
        bob.PlayFromInbox();
        Assert.True(bob.Host.RunUntil(() => bob.Play.AffirmationsLoaded, 20));
        Assert.All(Enumerable.Range(1, 10), n => Assert.NotNull(bob.Host.Get<AudioSource>("Audio/AudioRecorder" + n).Clip));
    }

    /// <summary>
    /// The first row differs from Ann's address only in case, so it counts as her own and keeps
    /// ProgramDate; the other two take the time of the share. With an empty first name the whole "
    /// By ..." ending is left out, although the last name is still "Lee".
    /// </summary>
    [Theory]
    [InlineData("ANN@example.com", "Ann", "Calm By Ann Lee", SharingDevice.ProgramDate)]
    [InlineData("bob@example.com", "Ann", "Calm By Ann Lee", "12/09/2024 08:41 AM")]
    [InlineData("bob@example.com", "", "Calm", "12/09/2024 08:41 AM")]
    public void TheSharedItemSaysWhoSharedItAndKeepsItsDateOnlyForOnesOwnAddress(string to, string firstName, string name, string date)
    {
        _app.Account("bob@example.com", "Bob");
        var ann = _app.Account("ann@example.com", "Ann", "Lee", s_now);
        ann.LayOutProgram("Calm");
        ann.PlayFromInbox();
        // Changed after the sign-in, which fills in the account's name, and before the share,
        // which reads it.
        ann.Stat.firstname = firstName;

        ann.Share(to);

        Assert.True(ann.Host.IsShown("ShareSuccessForm"), ann.Text("ShareOKForm/shareerror"));
        var shared = InboxReader.ReadFile(ann.Host.Files, ann.Data.File("Share/sharesettings.xml"));
        var item = Assert.Single(shared.Items);
        Assert.Equal((name, date), (item.Name, item.Datime));
        // A field that the share has no reason to alter must come through as it was laid out.
        Assert.Equal(SharingDevice.Program("Calm").Afft3, item.Afft3);
    }

    [Fact]
    public void MissingRecordingsAreLeftOutOfTheArchiveAndTheShareIsSent()
    {
        _app.Account("bob@example.com", "Bob");
        var ann = _app.Account("ann@example.com", "Ann");
        ann.LayOutProgram("Calm", 4, 9);
        ann.PlayFromInbox();

        ann.Share("bob@example.com");

        Assert.True(ann.Host.IsShown("ShareSuccessForm"), ann.Text("ShareOKForm/shareerror"));
        var entries = Entries(ann.Data.File("Share/" + ann.Stat.userID + "_Solvenna_App_Share.flz"));
        // The settings document and ten recordings would make eleven entries; without slots 4 and
        // 9 there are nine.
        Assert.Equal(9, entries.Length);
        Assert.Equal("sharesettings.xml", entries[0]);
        Assert.DoesNotContain(SharingDevice.RecordingName("Calm", 4), entries);
        Assert.DoesNotContain(SharingDevice.RecordingName("Calm", 9), entries);
    }

    /// <summary>
    /// Opening the form presses pause once, whatever the state. A playing program is therefore
    /// paused under the form and resumed on closing; one that was already paused starts playing
    /// under the form and must be left playing. Both rows end with Pauseall false, and between them
    /// they cover both ways of closing, the button and the back key.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheShareFormHoldsDimmingOffAndPressesPauseOnceAndClosingResumesAPausedProgram(bool pausedFirst, bool byBackKey)
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.LayOutProgram("Calm");
        ann.PlayFromInbox();
        if (pausedFirst)
        {
            Assert.True(ann.Host.Click("PlayForm/PauseAudioButton"));
            Assert.True(ann.Play.Pauseall);
        }

        Assert.True(ann.Host.Click("PlayForm/SharedButton"));

        // Pause toggles: a playing program pauses, a paused one plays on.
        Assert.Equal(!pausedFirst, ann.Play.Pauseall);
        Assert.True(ann.Play.DimWait);
        Assert.False(ann.Host.IsShown("PlayForm"));
        Assert.Equal("Calm", ann.Text("ShareOKForm/ShareTitle"));
        // Gives dimming time to set in; read at once, DimScreenNow would prove little about its
        // being held off.
        ann.Host.Run(40);
        Assert.False(ann.Play.DimScreenNow);

        if (byBackKey)
        {
            ann.Host.HoldBack(0.1);
        }
        else
        {
            Assert.True(ann.Host.Click("ShareOKForm/ShareOK"));
        }

        Assert.False(ann.Play.Pauseall);
        Assert.False(ann.Play.DimWait);
        Assert.True(ann.Host.IsShown("PlayForm"));
        Assert.True(ann.Host.IsShown("PlayForm/AffirmationText"));
        Assert.False(ann.Host.IsShown("ShareOKForm"));
        Assert.True(ann.Host.Get<AudioSource>("Audio/AudioMusic").IsPlaying);
    }

    [Fact]
    public void AnEmptyAddressIsAskedForAndAnAddressWithoutAnAccountGetsTheServicesWords()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.LayOutProgram("Calm");
        ann.PlayFromInbox();
        Assert.True(ann.Host.Click("PlayForm/SharedButton"));

        // Spaces alone count as an empty address.
        ann.Host.Get<TextInput>("ShareOKForm/ShareEmail").Text = "   ";
        Assert.True(ann.Host.Click("ShareOKForm/StartShare"));
        Assert.Equal(SharingMessages.EnterEmail, ann.Text("ShareOKForm/shareerror"));
        ann.Host.Run(2);
        // The missing settings document shows that the share stopped before its first file step,
        // even after running on for a while.
        Assert.False(File.Exists(ann.Data.File("Share/sharesettings.xml")));

        // Closes the form first, because Share begins by pressing the player's share button, which
        // needs the player on screen.
        Assert.True(ann.Host.Click("ShareOKForm/ShareOK"));
        ann.Share("nobody@example.com");

        Assert.True(ann.Host.IsShown("ShareOKForm"));
        // The message has to name the address that was typed, and the next check makes sure no
        // markup from the reply reaches the label.
        Assert.Contains("nobody@example.com", ann.Text("ShareOKForm/shareerror"));
        Assert.DoesNotContain("<", ann.Text("ShareOKForm/shareerror"));
    }

    /// <summary>
    /// The service address is replaced only after the account exists and the program plays, since
    /// creating the account needs the working service. Only the share itself then meets the closed
    /// port.
    /// </summary>
    [Fact]
    public void WithoutTheServiceTheShareSaysSoAndTheFormStaysForAnotherTry()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.LayOutProgram("Calm");
        ann.PlayFromInbox();
        // Nothing listens there.
        ann.Stat.url = "http://127.0.0.1:1/solvenna-mobile-app-functions/";

        ann.Share("bob@example.com");

        Assert.Equal("Error Unable to connect to server. Check internet.", ann.Text("ShareOKForm/shareerror"));
        Assert.True(ann.Host.IsShown("ShareOKForm"));
        // The progress bar must be put away on failure too, or the form would look busy when it is
        // ready for another try.
        Assert.False(ann.Host.IsShown("ShareOKForm/DownloadProgress"));
    }
}
