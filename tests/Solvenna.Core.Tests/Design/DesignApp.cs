using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Design;
using Solvenna.Core.Hosting;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Design;

/// <summary>
/// The app without a service, past its intro, with the design screens at hand: the designer
/// opened from the choose form, slots filled by hand, the screens it hands over to replaced by
/// fakes that record their calls.
/// </summary>
public sealed class DesignApp : IDisposable
{
    private readonly OfflineApp _app = new();

    public DesignApp()
    {
        Host = _app.Start();
        Assert.True(Host.RunUntil(() => Host.IsShown("LoginForm") && !Host.IsShown("LogoWaiting"), 10), "the sign-in form never opened");
    }

    public HeadlessHost Host { get; }

    public TempDataDirectory Data => _app.Data;

    public StatScript Stat => Host.Get<StatScript>("Scripts");

    public RecordPlayControls Designer => Host.Get<RecordPlayControls>("DesignScript");

    public OptionControls Options => Host.Get<OptionControls>("OptionsScript");

    /// <summary>Every call the fakes saw, in order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Shows the choose form and opens the designer from it, as a user starting their own design does.</summary>
    public void OpenDesigner()
    {
        Host.Find("LoginForm")!.SetActive(false);
        Host.Find("ChooseForm")!.SetActive(true);
        Assert.True(Host.Click("ChooseForm/OpenDesign"));
        Assert.True(Host.IsShown("DesignForm"));
    }

    /// <summary>Shows only <paramref name="form"/>, as if the user had come there.</summary>
    public void Show(string form)
    {
        foreach (var name in new[] { "LoginForm", "HomeForm", "ChooseForm", "DesignForm", "RecordAudioForm", "OptionsForm", "MusicForm", "PreviewForm" })
        {
            Host.Find(name)!.SetActive(name == form);
        }
    }

    public TextInput SlotText(int n) => Host.Get<TextInput>($"DesignForm/LibraryDesign/Affirmation{n}/Record{n}/Affirmation{n}");

    public AudioSource Recorder(int n) => Host.Get<AudioSource>("Audio/AudioRecorder" + n);

    public Label Message(string form) => Host.Get<Label>(form + "/errormessage");

    /// <summary>Gives slot <paramref name="n"/> a text and a recording of <paramref name="seconds"/> without the microphone.</summary>
    public void Fill(int n, string? text = null, double seconds = 1)
    {
        SlotText(n).Text = text ?? "Affirmation text " + n;
        Recorder(n).Clip = Tone(seconds);
    }

    public void FillAll(double seconds = 1)
    {
        for (var n = 1; n <= 10; n++)
        {
            Fill(n, seconds: seconds);
        }
    }

    /// <summary>A clip of a steady value, so it has sound from its first sample to its last.</summary>
    public static MemoryClip Tone(double seconds, float value = 0.3f)
    {
        var samples = (int)Math.Round(seconds * 44100);
        var data = new float[samples];
        Array.Fill(data, value);
        return new MemoryClip("Tone", samples, 1, 44100, data);
    }

    /// <summary>
    /// Puts a fake on the holder <paramref name="holderName"/> for the screens this branch does not
    /// build; a real controller there keeps its place under another name.
    /// </summary>
    public ScreenFake Fake(string holderName)
    {
        var holder = Host.Find(holderName)!;
        if (holder.Components.Count > 0)
        {
            holder.Name = holderName + "Replaced";
            holder = holder.Parent!.Add(holderName);
        }
        var fake = holder.AddComponent(new ScreenFake(Calls));
        PeerWiring.Wire(Host.Scene, strict: false);
        return fake;
    }

    public void Dispose() => _app.Dispose();
}

/// <summary>Stands in for the music list, the options screen and the inbox, recording each call.</summary>
public sealed class ScreenFake(List<string> calls) : Component, IMusicList, IOptionsScreen, IInboxScreen
{
    public void GetMusic() => calls.Add("GetMusic");

    public void LoadOptions() => calls.Add("LoadOptions");

    /// <summary>Noted with whether a save was asked for, as the inbox would see it.</summary>
    public Task LoadInbox()
    {
        calls.Add(Runtime.Scene.Find<StatScript>("Scripts")!.SaveNow ? "LoadInbox saving" : "LoadInbox");
        return Task.CompletedTask;
    }

    public void ResetContent() => calls.Add("ResetContent");
}
