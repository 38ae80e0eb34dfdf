using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The roots that stay active for the whole run: "Scripts" (the state record, the start-up
/// controller, the shared report log and one holder per screen controller) and "Audio" (the
/// shared audio sources). Forms are only shown and hidden; work that must outlive a form runs
/// on a controller here.
/// </summary>
public static class ScriptsBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var scripts = scene.AddRoot(ScriptNames.Root);
        var log = scripts.Add("LoadReport");
        log.AddComponent(new TextInput { Multiline = true, Interactable = false });
        log.SetActive(false);
        var stat = scripts.AddComponent(new StatScript { LoadReport = log });
        scripts.AddComponent(new SolvennaLoading { statScript = stat });
        foreach (var name in ScriptNames.All)
        {
            scripts.Add(name);
        }

        var audio = scene.AddRoot(AudioNames.Root);
        foreach (var name in new[] { AudioNames.Music, AudioNames.Induction, AudioNames.Preview, AudioNames.Preview2 })
        {
            audio.Add(name).AddComponent(new AudioSource());
        }
        for (var slot = 1; slot <= AudioNames.Recorders; slot++)
        {
            audio.Add(AudioNames.Recorder(slot)).AddComponent(new AudioSource());
        }
        return scripts;
    }

    /// <summary>Gives the state record and start-up controller their references once every form exists.</summary>
    public static void Wire(SceneGraph scene)
    {
        var scripts = Wiring.Require(scene, ScriptNames.Root);
        var stat = Wiring.Get<StatScript>(scripts);
        stat.Background = Wiring.Require(scene, "Background");
        stat.Background1 = Wiring.Require(scene, "Background/Background1");
        stat.Background2 = Wiring.Require(scene, "Background/Background2");
        var loading = Wiring.Get<SolvennaLoading>(scripts);
        loading.LogoWaiting = Wiring.Require(scene, "LogoWaiting");
        loading.Openform = Wiring.Require(scene, FormNames.Login);
        loading.Homeform = Wiring.Require(scene, FormNames.Home);
        loading.OfflineBanner = Wiring.Require(scene, FormNames.Home + "/OfflineBanner");
        loading.Background = Wiring.Require(scene, "Background");
        loading.UserID = Wiring.Require<TextInput>(scene, FormNames.Login + "/UserID");
        loading.WelcomeText = Wiring.Require<Label>(scene, FormNames.Home + "/WelcomeText");
    }
}
