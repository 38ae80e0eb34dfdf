using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Media;
using Solvenna.Core.Tests.Support;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

/// <summary>
/// The app against the real service on loopback, past start-up and on the home form as a guest,
/// with small catalogues of the test's own and the ways the other screens open the lists.
/// </summary>
internal sealed class BrowsingApp : IDisposable
{
    private readonly TempDataDirectory _data = new();

    public BrowsingApp(MediaServer server)
    {
        Host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = server.MainUrl, AccessKey = server.AccessKey });
        Assert.True(Host.RunUntil(() => Host.IsShown("LoginForm") && !Host.IsShown("LogoWaiting"), 10), "The sign-in form never opened");
        Assert.True(Host.Click("LoginForm/GuestAccess"));
        Assert.True(Host.IsShown("HomeForm"));
        Stat = Host.Get<StatScript>("Scripts");
    }

    public HeadlessHost Host { get; }

    public StatScript Stat { get; }

    public string File(string relative) => _data.File(relative);

    /// <summary>Makes a catalogue of <paramref name="lists"/> the cached catalogue in use.</summary>
    public void UseCatalogue(params string[] lists)
    {
        var path = _data.File("test-catalogue.xml");
        System.IO.File.WriteAllText(path, Document(lists));
        Stat.settings = path;
    }

    /// <summary>A technique whose preview is "audio/previews/" + <paramref name="demo"/>.</summary>
    public static string Technique(string id, string title, string demo = "calm-preview.wav", string description = "") =>
        Entry("induction", id, title, "audio/inductions/", id + ".wav", "audio/previews/", demo, description);

    public static string Track(string id, string title, string demo = "track-preview.wav") =>
        Entry("music", id, title, "audio/music/", id + ".wav", "audio/previews/", demo, "About " + title);

    /// <summary>Library entries from "Title/Sub" pairs, each sub-category's id "id-" + its name.</summary>
    public static string Library(params string[] pairs) =>
        List("library", pairs.Select((p, i) => Entry("affirmation", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "id-" + p.Split('/')[1], p.Split('/')[0], p.Split('/')[1], string.Empty)).ToArray());

    public static string Techniques(params string[] titles) =>
        List("inductions", titles.Select((t, i) => Technique("t" + i, t)).ToArray());

    public static string Tracks(params string[] titles) =>
        List("musictracks", titles.Select((t, i) => Track("m" + i, t)).ToArray());

    /// <summary>Opens a list the way the app does: the technique list from home, the music list as the designer moves on, the library through the choose form.</summary>
    public void Open(string form)
    {
        switch (form)
        {
            case "InductionsForm":
                Assert.True(Host.Click("HomeForm/OpenInductions"));
                break;
            case "MusicForm":
                Host.Find("HomeForm")!.SetActive(false);
                Host.Find("DesignForm")!.SetActive(false);
                Host.Find("MusicForm")!.SetActive(true);
                Host.Get<MusicControls>("MusicScript").GetMusic();
                break;
            case "OurLibraryForm":
                Assert.True(Host.Click("HomeForm/OpenLibrary"));
                Assert.True(Host.Click("ChooseForm/OpenOurLibrary"));
                break;
            default:
                throw new ArgumentException("not a list: " + form);
        }
        Assert.True(Host.IsShown(form));
        Host.Frame();
    }

    /// <summary>The content of a list form's scroll view; its first child is the template.</summary>
    public SceneObject Content(string form) => Host.Find(form + "/LibraryContent")!;

    /// <summary>The rows of a list, in order.</summary>
    public IReadOnlyList<SceneObject> Rows(string form) => Content(form).Children.Skip(1).ToList();

    public ScrollView View(string form) => Content(form).Parent!.Get<ScrollView>()!;

    public static string TextOf(SceneObject row) => row.Child("Text")!.Get<Label>()!.Text;

    public static Rgba ColourOf(SceneObject row) => row.Child("Image")!.Get<Image>()!.Color;

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}
