using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>
/// The app on the home form with user 7 remembered (or as a guest), the service out of reach, a
/// data directory the test lays out first, and the local time the test chooses. Designs are put
/// into the state record and the ten recorders as the designer and options screen leave them.
/// </summary>
public sealed class InboxScreenApp : IDisposable
{
    public const string User = "7";

    public InboxScreenApp(DateTime? localTime = null, bool guest = false, Action<InboxScreenApp>? layout = null, string user = User)
    {
        if (!guest)
        {
            AutoLoginFile.Write(Data.File("ui"), "ann@example.com", true, user, "Ann", "Lee");
        }
        layout?.Invoke(this);
        Host = new HeadlessHost(Data.Path, new AppConfig { BaseAddress = OfflineApp.NoService, AccessKey = "key" }, randomSeed: 5,
            localTime: localTime ?? new DateTime(2024, 3, 5, 14, 7, 0));
        if (guest)
        {
            Assert.True(Host.RunUntil(() => Host.IsShown("LoginForm") && !Host.IsShown("LogoWaiting"), 10));
            Assert.True(Host.Click("LoginForm/GuestAccess"));
        }
        Assert.True(Host.RunUntil(() => Host.IsShown("HomeForm") && !Host.IsShown("LogoWaiting"), 10));
    }

    public TempDataDirectory Data { get; } = new();

    public HeadlessHost Host { get; }

    public StatScript Stat => Host.Get<StatScript>("Scripts");

    public YourInboxControls Inbox => Host.Get<YourInboxControls>("YourInboxScript");

    public string InboxPath => Data.File(User + "inboxsettings.xml");

    public string Status => Host.Get<Label>("YourInboxForm/downloaderror").Text;

    public void Write(string relative, string text)
    {
        var path = Data.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Opens the inbox from the home form, as the navigation does.</summary>
    public void OpenInbox()
    {
        if (!Host.IsShown("HomeForm"))
        {
            Assert.True(Host.Click("YourInboxForm/YourInboxHomeButton"));
        }
        Assert.True(Host.Click("HomeForm/OpenInbox"));
        Host.Frame();
        Settle();
    }

    /// <summary>
    /// Runs frames until no work is out on a worker (a save's inbox write), then two more, in
    /// which what was waiting for it finishes here.
    /// </summary>
    public void Settle()
    {
        for (var i = 0; i < 50 && Host.Scheduler.InFlight > 0; i++)
        {
            Host.Frame();
        }
        Assert.Equal(0, Host.Scheduler.InFlight);
        Host.Frame();
        Host.Frame();
    }

    /// <summary>
    /// A finished design named <paramref name="name"/>: technique, music, category and texts that
    /// say which program they belong to, the volumes given, and a recording in every slot.
    /// </summary>
    public void Design(string name, float induction = 0.8f, float affirmation = 0.9f, float music = 0.4f, int slots = 10)
    {
        var s = Stat;
        s.SaveAudioName = name;
        s.selectedInductionfilename = name + "-induction.ogg";
        s.selectedInductionurl = "https://solvenna.example/" + name + "-induction.ogg";
        s.selectedInductionfilenamedemo = name + "-induction-demo.ogg";
        s.selectedInductionurldemo = "https://solvenna.example/" + name + "-induction-demo.ogg";
        s.selectedInductiontitle = name + " technique";
        s.selectedInductionid = "i-" + name;
        s.selectedMusicfilename = name + "-music.ogg";
        s.selectedMusicurl = "https://solvenna.example/" + name + "-music.ogg";
        s.selectedMusicfilenamedemo = name + "-music-demo.ogg";
        s.selectedMusicurldemo = "https://solvenna.example/" + name + "-music-demo.ogg";
        s.selectedMusictitle = name + " music";
        s.selectedMusicid = "m-" + name;
        s.selectedCategoryid = "c-" + name;
        s.selectedCategoryname = name + " category";
        s.selectedSubCategoryid = "s-" + name;
        s.selectedSubCategoryname = name + " sub-category";
        s.InductionVolume = induction;
        s.AffirmationVolume = affirmation;
        s.MusicVolume = music;
        for (var slot = 1; slot <= 10; slot++)
        {
            s.SetAffirmationText(slot, name + " affirmation " + slot);
            Recorder(slot).Clip = slot <= slots ? Clip(slot) : null;
        }
    }

    /// <summary>Asks for a save and opens the inbox, as the options screen's save does.</summary>
    public void Save(string name, float induction = 0.8f, float affirmation = 0.9f, float music = 0.4f)
    {
        Design(name, induction, affirmation, music);
        Stat.SaveNow = true;
        OpenInbox();
    }

    public AudioSource Recorder(int slot) => Host.Get<AudioSource>("Audio/AudioRecorder" + slot);

    /// <summary>A short recording: silence, then a tone whose pitch tells the slot, then silence.</summary>
    public static MemoryClip Clip(int slot, int seed = 0)
    {
        var data = new float[3000];
        for (var i = 500; i < 2500; i++)
        {
            data[i] = 0.5f * MathF.Sin(i * 0.01f * (slot + seed));
        }
        data[500] = 0.25f;
        return new MemoryClip("Microphone", data.Length, 1, 44100, data);
    }

    /// <summary>The names of the rows shown, top to bottom.</summary>
    public string[] RowNames()
    {
        var content = Host.Find("YourInboxForm/InboxScroll/InboxContent")!;
        return content.Children.Where(r => r.ActiveSelf)
            .OrderByDescending(r => r.LocalPosition.Y)
            .Select(r => r.Child("AudioName1")!.Get<TextInput>()!.Text)
            .ToArray();
    }

    public SceneObject Row(int n) => Host.Find("InboxObject#" + n) ?? throw new InvalidOperationException("No row " + n);

    public YourInboxControls RowButton(int n, string button) => Row(n).Child(button)!.Get<YourInboxControls>()!;

    public InboxRead ReadInbox() => InboxReader.ReadFile(LocalFileSystem.Instance, InboxPath);

    public string[] Names() => ReadInbox().Items.Select(i => i.Name).ToArray();

    /// <summary>File names in Backup/, sorted.</summary>
    public string[] Backups() => Directory.Exists(Data.File("Backup"))
        ? Directory.GetFiles(Data.File("Backup")).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>File names in Recordings/, sorted.</summary>
    public string[] Recordings() => Directory.Exists(Data.File("Recordings"))
        ? Directory.GetFiles(Data.File("Recordings")).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Hidden temporary files left anywhere in the data directory.</summary>
    public string[] Leftovers() => Directory.GetFiles(Data.Path, ".*", SearchOption.AllDirectories);

    public void Dispose()
    {
        Host.Dispose();
        Data.Dispose();
    }
}
