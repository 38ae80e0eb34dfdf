using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>
/// The settings screen: the app version, the user's details with the automatic sign-in toggle,
/// the two message lines, the progress bar, and the buttons to refresh the catalogue and the
/// video, export and import the inbox, open the backups, refresh the saved programs' audio,
/// open the programs shared with the user, report a problem, read the report log, open the
/// content page and the links, and go home.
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

    private static void Row(SceneObject form, float y, (string Name, string Caption) left, (string Name, string Caption) right)
    {
        Ui.Button(form, left.Name, left.Caption, -124, y, 236, 44, s_quiet);
        Ui.Button(form, right.Name, right.Caption, 124, y, 236, 44, s_quiet);
    }
}
