using Solvenna.Core.Scene;

namespace Solvenna.Core.Settings;

// The inbox export and import: the whole inbox with its recordings packed into an archive only
// the same user can open, kept by the service for an hour.
public sealed partial class settingsControl
{
    /// <summary>The export question, shown by the settings screen's export button.</summary>
    public SceneObject? ExportOKform;

    /// <summary>The import question (replace or merge), shown by the settings screen's import button.</summary>
    public SceneObject? ImportOKform;

    /// <summary>Shows (<paramref name="op"/> true) or hides the export question.</summary>
    public void ExportOK(bool op) => ExportOKform?.SetActive(op);

    /// <summary>Shows (<paramref name="op"/> true) or hides the import question.</summary>
    public void ImportOK(bool op) => ImportOKform?.SetActive(op);

    /// <summary>The export question's yes button: packs and uploads the inbox.</summary>
    public void StartExport()
    {
    }

    /// <summary>The import question's buttons: <paramref name="overwrite"/> replaces the inbox, otherwise the export is merged into it.</summary>
    public void ImportInbox(bool overwrite)
    {
    }
}
