/*
 * Connects the buttons of the settings, problem report and content forms to settingsControl
 * instances. Wire looks the forms and their parts up in the scene and gathers the references in
 * one settingsControl, which serves only as a pattern: Instance copies it for the main controller
 * and for each button that switches forms. Each button's copy points back to the main one through
 * settingsScript and adds its own pair of forms to open and close. The forms and the
 * "SettingsScript" holder have to be in the scene before Wire runs, and the main instance has to
 * exist before any button is wired, because both local helpers capture it.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the settings screen's controller once every form exists: the main instance on
/// "SettingsScript", and an instance on each button that opens or closes a form (the settings
/// form's, the problem report's and the content page's report button), each with the form it
/// opens and the form it closes. Buttons that only act are bound to the main instance. The report
/// log declares its own wiring beside its layout (<see cref="SettingsFormBuilder"/>).
/// </summary>
public static class SettingsWiring
{
    public static settingsControl Wire(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.Settings);
        var problem = Wiring.Require(scene, FormNames.Problem);
        var content = Wiring.Require(scene, FormNames.SolvennaContent);
        var home = Wiring.Require(scene, FormNames.Home);
        // The three inputs and the sign-in toggle sit inside this panel, so they are looked up
        // from it and not from the form.
        var details = Wiring.Child(form, "ObjectSettings");
        // settingsScript, Openform and Closeform stay unset here because they differ per instance;
        // Instance fills them in.
        var shared = new settingsControl
        {
            AppVersion = Wiring.Child<Label>(form, "AppVersion"),
            Email = Wiring.Child<TextInput>(details, "Email"),
            FirstName = Wiring.Child<TextInput>(details, "FirstName"),
            LastName = Wiring.Child<TextInput>(details, "LastName"),
            EnableLoginCheck = Wiring.Child<Toggle>(details, "EnableLoginCheck"),
            ObjectSettings = details,
            ExportButton = Wiring.Child(form, "ExportButton"),
            ImortButton = Wiring.Child(form, "ImortButton"),
            ReortProblemButton = Wiring.Child(content, "ReportProblemButton"),
            DownloadProgress = Wiring.Child(form, "DownloadProgress"),
            problemerrormsg = Wiring.Child<Label>(form, "problemerrormsg"),
            settingserrormsg = Wiring.Child<Label>(form, "settingserrormsg"),
            LogoWaiting = Wiring.Require(scene, "LogoWaiting"),
            ProblemText = Wiring.Child<TextInput>(problem, "ProblemText"),
            Problemform = problem,
        };
        // The main instance covers the settings form: the backups and the log open over it.
        var main = Wiring.Require(scene, ScriptNames.Settings).AddComponent(Instance(shared, null, null, form));

        // Two labels are named "problemerrormsg", one on the settings form and one on the problem
        // report. The copy starts with the settings form's label; a button on the problem report
        // passes its own form's label as the message, so that its text appears on the form being
        // shown.
        settingsControl Attach(SceneObject button, SceneObject? open, SceneObject? close, Action<settingsControl> handler, Label? message = null)
        {
            var c = Wiring.OnClick(button, Instance(shared, main, open, close), handler);
            if (message is not null)
            {
                c.problemerrormsg = message;
            }
            return c;
        }

        // The handler runs on the main instance itself, so these buttons get no copy and no pair
        // of forms of their own.
        void Bind(SceneObject parent, string name, Action<settingsControl> handler) =>
            Wiring.Child<Button>(parent, name).OnClick(main, handler);

        // Home and OpenContent share the BackForm handler; where each leads is decided by the
        // forms given to its instance.
        Attach(Wiring.Child(form, settingsControl.HomeInstance), home, form, c => c.BackForm());
        Attach(Wiring.Child(form, "OpenContent"), content, form, c => c.BackForm());
        Attach(Wiring.Child(form, "OpenProblem"), problem, form, c => c.ReportProblemForm(true));
        Bind(form, "DownloadSettings", c => c.DownloadSettings());
        Bind(form, "UpdateVideo", c => c.UpdateVideo());
        Bind(form, "ExportButton", c => c.ExportOK(true));
        Bind(form, "ImortButton", c => c.ImportOK(true));
        Bind(form, "OpenRestore", c => c.RestoreInbox(true));
        Bind(form, "UpdateInboxAudios", c => c.UpdateInboxAudios());
        Bind(form, "OpenLogFile", c => c.ShowLogFile(true));
        Bind(form, "RateSolvenna", c => c.RateSolvenna());
        Bind(form, "OpenYouTube", c => c.OpenYouTube());
        Bind(form, "OpenSupport", c => c.OpenSupport());
        Bind(form, "ConvertAudio", c => c.ConvertAudio());

        var problemMessage = Wiring.Child<Label>(problem, "problemerrormsg");
        // The pair is the reverse of OpenProblem's: settings opens and the problem report closes.
        Attach(Wiring.Child(problem, "SendProblem"), form, problem, c => c.SendProblem(), problemMessage);
        Attach(Wiring.Child(problem, "EmailLogFile"), form, problem, c => c.EmailLogFile(), problemMessage);
        var problemClose = Wiring.Child(problem, "ProblemClose");
        Attach(problemClose, form, problem, c => c.ReportProblemForm(false), problemMessage);
        problemClose.AddComponent(new BackKeyButton());
        // Uses the same handler as OpenProblem, but this button sits on the content page, so that
        // is the form its instance closes.
        Attach(Wiring.Child(content, "ReportProblemButton"), problem, content, c => c.ReportProblemForm(true));
        return main;
    }

    /// <summary>
    /// Copies references, so all instances work on the same scene objects. The list is written out
    /// by hand: a reference added to the pattern in Wire must be added here too, or it stays unset
    /// on every instance, the main one included. The main instance is made with a null main, since
    /// it has no other controller to point to.
    /// </summary>
    private static settingsControl Instance(settingsControl shared, settingsControl? main, SceneObject? open, SceneObject? close) => new()
    {
        settingsScript = main,
        Openform = open,
        Closeform = close,
        AppVersion = shared.AppVersion,
        Email = shared.Email,
        FirstName = shared.FirstName,
        LastName = shared.LastName,
        EnableLoginCheck = shared.EnableLoginCheck,
        ObjectSettings = shared.ObjectSettings,
        ExportButton = shared.ExportButton,
        ImortButton = shared.ImortButton,
        ReortProblemButton = shared.ReortProblemButton,
        DownloadProgress = shared.DownloadProgress,
        problemerrormsg = shared.problemerrormsg,
        settingserrormsg = shared.settingserrormsg,
        LogoWaiting = shared.LogoWaiting,
        ProblemText = shared.ProblemText,
        Problemform = shared.Problemform,
    };
}
