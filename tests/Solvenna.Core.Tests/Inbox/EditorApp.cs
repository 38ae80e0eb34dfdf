using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Media;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>
/// The app against the real service (through <see cref="EditorServer"/>'s counting proxy), with
/// an account made through the account form (or as a guest), the service's catalogue in use, and
/// saved programs laid out in its inbox file with their recordings. Programs use the catalogue's
/// own techniques and tracks.
/// </summary>
internal sealed class EditorApp : IDisposable
{
    public const string Date = "01/15/2024 08:05 AM";

    /// <summary>
    /// Shared by all instances in the test run and raised with Interlocked, because test classes
    /// may run in parallel and must not get the same number.
    /// </summary>
    private static int s_accounts;

    /// <summary>
    /// The order matters: the position plus one is the technique number that Program takes and
    /// writes into the item.
    /// </summary>
    private static readonly (string Title, string File, string Demo)[] s_techniques =
    [
        ("Breath by Breath", "breath-by-breath.ogg", "breath-by-breath-preview.ogg"),
        ("Progressive Muscle Relaxation", "body-release.mp3", "body-release-preview.mp3"),
        ("A Quiet Garden", "quiet-garden.wav", "quiet-garden-preview.wav"),
    ];

    /// <summary>
    /// Numbered from 1 like the techniques. Track 1 is an entry with files of its own, which is
    /// different from a program whose music fields are empty.
    /// </summary>
    private static readonly (string Title, string File, string Demo)[] s_music =
    [
        ("- No Music", "no-music.mp3", "no-music-preview.wav"),
        ("Evening Drift", "evening-drift.ogg", "evening-drift-preview.ogg"),
        ("Deep Ocean", "deep-ocean.mp3", "deep-ocean-preview.mp3"),
        ("Morning Light", "morning-light.ogg", "morning-light-preview.ogg"),
    ];

    private const string Password = "calm-and-steady-7";

    private readonly EditorServer _server;
    private readonly string _email;
    private readonly bool _ownsData = true;

    public EditorApp(EditorServer server, bool guest = false)
    {
        _server = server;
        _email = "editor" + Interlocked.Increment(ref s_accounts) + "-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        Data = new TempDataDirectory();
        Host = new HeadlessHost(Data.Path, new AppConfig { BaseAddress = server.MainUrl, AccessKey = server.AccessKey },
            localTime: new DateTime(2024, 6, 1, 9, 30, 0));
        Assert.True(Host.RunUntil(() => Host.IsShown("LoginForm") && !Host.IsShown("LogoWaiting"), 10), "the sign-in form never opened");
        if (guest)
        {
            Assert.True(Host.Click("LoginForm/GuestAccess"));
        }
        else
        {
            AccountsApp.CreateAccount(Host, _email, Password, "Ann");
        }
        Assert.True(Host.RunUntil(() => !string.IsNullOrEmpty(Stat.settings), 10), "the service's catalogue never arrived");
    }

    // A second start on the same data directory and account, as after a crash of the first
    // (which is never closed); the data stays the first one's to remove.
    private EditorApp(EditorApp crashed)
    {
        _server = crashed._server;
        _email = crashed._email;
        _ownsData = false;
        Data = crashed.Data;
        Host = new HeadlessHost(Data.Path, new AppConfig { BaseAddress = _server.MainUrl, AccessKey = _server.AccessKey },
            localTime: new DateTime(2024, 6, 1, 9, 30, 0));
        Assert.True(Host.RunUntil(() => Host.IsShown("LoginForm") && !Host.IsShown("LogoWaiting"), 10), "the sign-in form never opened");
        AccountsApp.SignIn(Host, _email, Password, automatic: false);
        Assert.True(Host.RunUntil(() => Host.IsShown("HomeForm") && !string.IsNullOrEmpty(Stat.settings), 10), "the second start never reached home");
    }

    /// <summary>Starts the app again on this data and account, leaving this one running as a crash would.</summary>
    public EditorApp StartAgain() => new(this);

    public TempDataDirectory Data { get; }

    public HeadlessHost Host { get; }

    public StatScript Stat => Host.Get<StatScript>("Scripts");

    /// <summary>
    /// The file name begins with the user's id, so this is the account's inbox only after sign-in.
    /// </summary>
    public string InboxPath => Data.File(Stat.userID + "inboxsettings.xml");

    public string Info => Host.Get<Label>("EditForm/EditInfo").Text;

    public string Status => Host.Get<Label>("YourInboxForm/downloaderror").Text;

    public editControls Button(string path) => Host.Get<editControls>(path);

    /// <summary>
    /// A saved program on the catalogue's technique <paramref name="technique"/> (1 to 3) and
    /// track <paramref name="music"/> (1 to 4), its recordings named after it.
    /// </summary>
    public static InboxItems Program(string name, int technique = 1, int music = 2, string date = Date, string ivol = "0.7", string avol = "0.8", string mvol = "0.4")
    {
        // Arguments count from 1 and the arrays from 0: technique 2 reads index 1, "Progressive
        // Muscle Relaxation". A number outside the list throws.
        var (ititle, ifile, idemo) = s_techniques[technique - 1];
        var (mtitle, mfile, mdemo) = s_music[music - 1];
        var values = new string[InboxSchema.Count];
        values[InboxSchema.Name] = name;
        (values[1], values[2], values[3], values[4], values[5], values[6]) =
            (ifile, "audio/inductions/" + ifile, idemo, "audio/previews/" + idemo, ititle, technique.ToString(System.Globalization.CultureInfo.InvariantCulture));
        (values[7], values[8], values[9], values[10], values[11], values[12]) =
            (mfile, "audio/music/" + mfile, mdemo, "audio/previews/" + mdemo, mtitle, music.ToString(System.Globalization.CultureInfo.InvariantCulture));
        (values[InboxSchema.InductionVolume], values[InboxSchema.AffirmationVolume], values[InboxSchema.MusicVolume]) = (ivol, avol, mvol);
        for (var slot = 1; slot <= 10; slot++)
        {
            // Slot 1 lands on the first affirmation position and slot 10 nine places later. For
            // "Evening Calm", slot 3 gets the name "eveningcalmAudioRecorder3.wav".
            values[InboxSchema.FirstAffirmation + slot - 1] = RecordingNames.For(name, slot);
            values[InboxSchema.FirstAffirmationText + slot - 1] = name + " affirmation " + slot;
        }
        values[36] = "Calm and Sleep";
        values[InboxSchema.SubCategoryid] = "7";
        values[InboxSchema.SubCategoryname] = "Restful Sleep";
        values[InboxSchema.DateTime] = date;
        return InboxItems.FromSchemaOrder(values);
    }

    /// <summary>Writes <paramref name="items"/> as the inbox and every recording they name (slot n a clip of n·1000 samples).</summary>
    public void LayOut(params InboxItems[] items)
    {
        // Replaces whatever inbox was there. Called without items it still writes a document, one
        // that has no programs.
        File.WriteAllText(InboxPath, InboxDocument.Text(items));
        Directory.CreateDirectory(Data.File("Recordings"));
        foreach (var item in items)
        {
            for (var slot = 1; slot <= 10; slot++)
            {
                // Slots whose recording name is null or empty get no file.
                if (item.Recording(slot) is { Length: > 0 } name)
                {
                    // The length depends on the slot alone, 3000 samples for slot 3, so clips of
                    // different slots can be told apart while those of different programs cannot.
                    File.WriteAllBytes(Data.File("Recordings/" + name), TestAudio.Wav(slot * 1000));
                }
            }
        }
    }

    public void OpenInbox()
    {
        Assert.True(Host.Click("HomeForm/OpenInbox"));
        Assert.True(Host.IsShown("YourInboxForm"));
    }

    /// <summary>Opens the inbox and the editor on row <paramref name="row"/>.</summary>
    public void Edit(int row)
    {
        OpenInbox();
        // Rows count from 1, so Edit(1) opens the first program laid out.
        Assert.True(Host.Click("InboxObject#" + row + "/EditInboxObject1"));
        Assert.True(Host.IsShown("EditForm"));
        Assert.False(Host.IsShown("YourInboxForm"));
    }

    /// <summary>Opens the designer from the editor and waits until the program's recordings are in the slots.</summary>
    public void OpenDesigner()
    {
        Assert.True(Host.Click("EditForm/EditAffirmations"));
        Assert.True(Host.IsShown("DesignForm"));
        // Waits for all ten clips, so a program with a recording missing runs into the five-second
        // limit and fails here.
        Assert.True(Host.RunUntil(() => Enumerable.Range(1, 10).All(n => Recorder(n).Clip is not null), 5), "the recordings never loaded");
    }

    public AudioSource Recorder(int n) => Host.Get<AudioSource>("Audio/AudioRecorder" + n);

    /// <summary>
    /// Parses the file on disk, so it shows what was really saved and not what the app holds in
    /// memory.
    /// </summary>
    public InboxRead ReadInbox() => InboxReader.ReadFile(LocalFileSystem.Instance, InboxPath);

    public byte[] RecordingBytes(string name) => File.ReadAllBytes(Data.File("Recordings/" + name));

    /// <summary>
    /// A missing folder counts as no backups; listing it would throw.
    /// </summary>
    public string[] Backups() => Directory.Exists(Data.File("Backup")) ? Directory.GetFiles(Data.File("Backup")) : [];

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsData)
        {
            Data.Dispose();
        }
    }
}
