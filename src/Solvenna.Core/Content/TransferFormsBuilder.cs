using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>
/// The two questions of the inbox export and import, roots of their own drawn over the settings
/// screen: export or not; and replace the inbox with the export, merge the export into it, or
/// neither. Both declare their wiring here: the settings screen's instance on "SettingsScript"
/// shows them and answers their buttons, and each leaves with the settings screen it covers.
/// </summary>
public static class TransferFormsBuilder
{
    private static readonly Rgba s_quiet = new(110, 60, 150);

    /// <summary>What a question lays over the screen it covers: that screen stays in sight, dimmed, and out of reach.</summary>
    public static readonly Rgba Scrim = new(8, 4, 16, 200);

    // The question's own sheet is opaque: nothing of the screen behind shows through its text.
    private static readonly Rgba s_sheet = Ui.Sheet with { A = 255 };

    public static void Build(SceneGraph scene)
    {
        var export = Ui.Form(scene, FormNames.ExportOK, string.Empty);
        Covering(export);
        var sheet = Ui.Panel(export, "Question", 0, 0, 500, 420, s_sheet);
        Ui.Text(sheet, "Title", "Export Your Inbox", 0, 160, 460, 50, 30, bold: true);
        Ui.Text(sheet, "Message", "Your programs and recordings are kept for you for one hour. Sign in on your new device or new install and import them there.",
            0, 50, 450, 150, 22);
        Calls(Ui.Button(sheet, "StartExport", "Export", -110, -140, 200, 60).AsMain(), s => s.StartExport());
        Calls(Ui.Button(sheet, "ExportOK", "Cancel", 110, -140, 200, 60, s_quiet), s => s.ExportOK(false));
        DeclaredWiring.Give<settingsControl>(export, ScriptNames.Settings, (s, f) => s.ExportOKform = f);

        var import = Ui.Form(scene, FormNames.ImportOK, string.Empty);
        Covering(import);
        sheet = Ui.Panel(import, "Question", 0, 0, 500, 500, s_sheet);
        Ui.Text(sheet, "Title", "Import Your Inbox", 0, 200, 460, 50, 30, bold: true);
        Ui.Text(sheet, "Message", "Bring in the inbox you exported in the last hour. Replace puts it in place of this inbox (kept as a backup); Merge adds its programs to the ones here.",
            0, 85, 450, 170, 22);
        Calls(Ui.Button(sheet, "ImportReplace", "Replace", -110, -60, 200, 60), s => s.ImportInbox(true));
        Calls(Ui.Button(sheet, "ImportMerge", "Merge", 110, -60, 200, 60).AsMain(), s => s.ImportInbox(false));
        Calls(Ui.Button(sheet, "ImportOK", "Cancel", 0, -170, 200, 56, s_quiet), s => s.ImportOK(false));
        DeclaredWiring.Give<settingsControl>(import, ScriptNames.Settings, (s, f) => s.ImportOKform = f);
    }

    // Dimmed over the settings screen, and gone with it: the settings screen takes the back key,
    // and a question over it leaves with it.
    private static void Covering(SceneObject form)
    {
        form.Get<Image>()!.Color = Scrim;
        DeclaredWiring.Wire(form, scene => form.AddComponent(new CoveringForm { Covered = Wiring.Require(scene, FormNames.Settings) }));
    }

    private static void Calls(Button button, Action<settingsControl> handler) =>
        DeclaredWiring.Calls(button, ScriptNames.Settings, handler);
}
