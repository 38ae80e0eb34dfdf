using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>
/// The settings screen: the app version, the user's details with the automatic sign-in toggle,
/// the two message lines, the progress bar, and the buttons to refresh the catalogue and the
/// video, export and import the inbox, open the backups, refresh the saved programs' audio,
/// open the programs shared with the user, report a problem, read the report log, open the
/// content page and the links, and go home; and after it the problem report and the report log
/// it opens.
/// </summary>
public static class SettingsFormBuilder
{
    /// <summary>How far below its place the details panel is built; the screen raises it when first loaded.</summary>
    public const float DetailsRaise = 64;

    private static readonly Rgba s_quiet = new(110, 60, 150);

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Settings, "Settings");
        Ui.Text(form, "AppVersion", string.Empty, 0, 372, 480, 30, 18, color: Ui.Muted);

        var details = Ui.Panel(form, "ObjectSettings", 0, 225 - DetailsRaise, 490, 250, Ui.Sheet);
        Ui.Input(details, "Email", "E-mail address", 0, 90, 450, 50);
        Ui.Input(details, "FirstName", "First name", 0, 32, 450, 50);
        Ui.Input(details, "LastName", "Last name", 0, -26, 450, 50);
        var toggle = Ui.Toggle(details, "EnableLoginCheck", "Sign in automatically", 0, -86, 450, 44);
        toggle.Owner.SetActive(false);

        Ui.Text(form, "problemerrormsg", string.Empty, 0, 72, 490, 44, 18, color: Ui.Warning);

        Row(form, 24, ("DownloadSettings", "Refresh Catalogue"), ("UpdateVideo", "Refresh Video"));
        Row(form, -24, ("ExportButton", "Export Inbox"), ("ImortButton", "Import Inbox"));
        Row(form, -72, ("OpenRestore", "Backups"), ("UpdateInboxAudios", "Refresh Audio"));
        Row(form, -120, ("OpenShared", "Shared With You"), ("OpenContent", "How It Works"));
        Row(form, -168, ("OpenProblem", "Report a Problem"), ("OpenLogFile", "Report Log"));
        Ui.Button(form, "RateSolvenna", "Rate Solvenna", 0, -216, 236, 44, s_quiet);
        Ui.Link(form, "OpenYouTube", "Watch Online", -170, -264, 160, 40);
        Ui.Link(form, "OpenSupport", "Support", 0, -264, 160, 40);
        Ui.Link(form, "ConvertAudio", "Pack Audio", 170, -264, 160, 40);

        Ui.Progress(form, "DownloadProgress", 0, -306, 420);
        Ui.Text(form, "settingserrormsg", string.Empty, 0, -366, 490, 40, 18, color: Ui.Warning);
        Ui.Button(form, settingsControl.HomeInstance, "Home", 0, -425, 200, 56).AsMain();
        Display(form);
        // The problem report and the report log come after the settings form.
        BuildProblem(scene);
        BuildLogFile(scene);
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
        DeclaredWiring.Wire(form, scene => WireDisplay(scene, form));
        return form;
    }

    // Beside Home: the high-contrast toggle on the left, the text size and its two steps on the right.
    private static void Display(SceneObject form)
    {
        var contrast = Ui.Toggle(form, "HighContrastCheck", "High contrast", -183, -425, 166, 48);
        var caption = contrast.Owner.Child("Label")!.Get<Label>()!;
        caption.FontSize = 18;
        caption.Wrap = true;
        StepButton(form, "TextSmaller", "A\u2013", 128);
        Ui.Text(form, "TextScaleValue", "100\u00a0%", 187, -425, 68, 48, 18);
        StepButton(form, "TextLarger", "A+", 246);
    }

    private static void StepButton(SceneObject form, string name, string caption, float x)
    {
        var button = Ui.Button(form, name, caption, x, -425, 46, 48, s_quiet);
        var text = button.Owner.Child("Text")!;
        text.Size = text.Size with { X = 42 };
        text.Get<Label>()!.FontSize = 20;
    }

    // The problem report: the description, the form's message line, send (with or without the report log) and close.
    private static void BuildProblem(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Problem, "Report a Problem");
        Ui.Text(form, "Subtitle", "Tell us what happened. The report goes with your account and the app's version.", 0, 360, 480, 56, 19, color: Ui.Muted);
        Ui.Input(form, "ProblemText", "What went wrong?", 0, 130, 480, 360, multiline: true).Owner.Get<Image>()!.Roundness = 0.06f;
        Ui.Text(form, "problemerrormsg", string.Empty, 0, -95, 480, 56, 19, color: Ui.Warning);
        Ui.Button(form, "SendProblem", "Send", 0, -170, 440, 60).AsMain();
        Ui.Button(form, "EmailLogFile", "Send with Report Log", 0, -245, 440, 60, s_quiet);
        Ui.Button(form, "ProblemClose", "Close", 0, -425, 200, 56, s_quiet);
    }

    // The report log: its text in a scrolling view, and close. It declares its wiring here: the
    // instance on "SettingsScript" gets the form and the text, and close (also the back key) closes it.
    private static void BuildLogFile(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.LogFile, "Report Log");
        var view = Ui.Scroll(form, "LogScroll", 0, 20, 500, 720);
        var text = Ui.Text(view.Content!, "LogText", string.Empty, 0, 0, 470, 720, 17, TextAlign.Left, color: Ui.Muted);
        var close = Ui.Button(form, "LogFileClose", "Close", 0, -425, 200, 56, s_quiet);
        close.Owner.AddComponent(new BackKeyButton());
        DeclaredWiring.Give<settingsControl>(form, ScriptNames.Settings, (c, f) => (c.LogFileForm, c.LogText) = (f, text));
        DeclaredWiring.Calls<settingsControl>(close, ScriptNames.Settings, c => c.ShowLogFile(false));
    }

    private static void Row(SceneObject form, float y, (string Name, string Caption) left, (string Name, string Caption) right)
    {
        Ui.Button(form, left.Name, left.Caption, -124, y, 236, 44, s_quiet);
        Ui.Button(form, right.Name, right.Caption, 124, y, 236, 44, s_quiet);
    }

    /// <summary>
    /// Attaches the settings screen's controller once every form exists: the main instance on
    /// "SettingsScript", and an instance on each button that opens or closes a form (the settings
    /// form's, the problem report's and the content page's report button), each with the form it
    /// opens and the form it closes. Buttons that only act are bound to the main instance. The report
    /// log's wiring is declared with its layout (<see cref="BuildLogFile"/>).
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form)
    {
        var problem = Wiring.Require(scene, FormNames.Problem);
        var content = Wiring.Require(scene, FormNames.SolvennaContent);
        var home = Wiring.Require(scene, FormNames.Home);
        var details = Wiring.Child(form, "ObjectSettings");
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

        settingsControl Attach(SceneObject button, SceneObject? open, SceneObject? close, Action<settingsControl> handler, Label? message = null)
        {
            var c = Wiring.OnClick(button, Instance(shared, main, open, close), handler);
            if (message is not null)
            {
                c.problemerrormsg = message;
            }
            return c;
        }

        void Bind(SceneObject parent, string name, Action<settingsControl> handler) =>
            Wiring.Child<Button>(parent, name).OnClick(main, handler);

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
        Attach(Wiring.Child(problem, "SendProblem"), form, problem, c => c.SendProblem(), problemMessage);
        Attach(Wiring.Child(problem, "EmailLogFile"), form, problem, c => c.EmailLogFile(), problemMessage);
        var problemClose = Wiring.Child(problem, "ProblemClose");
        Attach(problemClose, form, problem, c => c.ReportProblemForm(false), problemMessage);
        problemClose.AddComponent(new BackKeyButton());
        Attach(Wiring.Child(content, "ReportProblemButton"), problem, content, c => c.ReportProblemForm(true));
    }

    private static settingsControl Instance(settingsControl shared, settingsControl? main, SceneObject? open, SceneObject? close)
    {
        var c = Wiring.Copy(shared);
        (c.settingsScript, c.Openform, c.Closeform) = (main, open, close);
        return c;
    }

    /// <summary>Puts the display preferences on "Scripts" and joins the settings screen's text size and contrast controls to them.</summary>
    private static void WireDisplay(SceneGraph scene, SceneObject form)
    {
        var preferences = Wiring.Require(scene, ScriptNames.Root).AddComponent(new DisplayPreferences());
        var controls = form.AddComponent(new DisplayControls
        {
            Preferences = preferences,
            Smaller = Wiring.Child<Button>(form, "TextSmaller"),
            Larger = Wiring.Child<Button>(form, "TextLarger"),
            Value = Wiring.Child<Label>(form, "TextScaleValue"),
            Contrast = Wiring.Child<Toggle>(form, "HighContrastCheck"),
        });
        controls.Bind();
    }
}
