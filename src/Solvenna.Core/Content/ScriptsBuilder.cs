using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>"Scripts": the state record and the start-up controller, plus the shared report log.</summary>
public static class ScriptsBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var scripts = scene.AddRoot("Scripts");
        var log = scripts.Add("LoadReport");
        log.AddComponent(new TextInput { Multiline = true, Interactable = false });
        log.SetActive(false);
        var stat = scripts.AddComponent(new StatScript { LoadReport = log });
        scripts.AddComponent(new SolvennaLoading { statScript = stat });
        return scripts;
    }

    /// <summary>Gives the state record and start-up controller their references once every form exists.</summary>
    public static void Wire(SceneGraph scene)
    {
        var scripts = scene.Find("Scripts")!;
        var stat = scripts.Get<StatScript>()!;
        stat.Background = scene.Find("Background");
        stat.Background1 = scene.Find("Background/Background1");
        stat.Background2 = scene.Find("Background/Background2");
        var loading = scripts.Get<SolvennaLoading>()!;
        loading.LogoWaiting = scene.Find("LogoWaiting");
        loading.Openform = scene.Find(FormNames.Login);
        loading.Homeform = scene.Find(FormNames.Home);
        loading.Background = scene.Find("Background");
        loading.UserID = scene.Find<TextInput>(FormNames.Login + "/UserID");
        loading.WelcomeText = scene.Find<Label>(FormNames.Home + "/WelcomeText");
    }
}
