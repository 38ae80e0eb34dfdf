using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;

namespace Solvenna.Core.Content;

/// <summary>
/// What the forms tell a screen reader beyond their widgets: the labels each form reports its
/// outcome in (errors, "Saved", "Import Successful") are live regions, the bars whose object
/// names mean nothing to a listener get names, and the microphone's level is a meter, not work.
/// </summary>
public static class AccessibilityHints
{
    /// <summary>The names the forms give their message lines.</summary>
    public static readonly IReadOnlySet<string> MessageLines = new HashSet<string>(StringComparer.Ordinal)
    {
        "ErrorText",
        "ErrorMsg",
        "OptionsError",
        "EditInfo",
        "QuitNotice",
        "downloaderror",
        "errormessage",
        "problemerrormsg",
        "problemrestoreerrormsg",
        "settingserrormsg",
        "shareerror",
        "shareerrormsg",
        "downloadmusicerror",
        "downloadrelaxationerror",
        "downloadaffirmationerror",
        AudioExportFormBuilder.Message,
        "RecordState",
    };

    /// <summary>Names for controls, by "Form/Object" or by the object's name on any form.</summary>
    public static readonly IReadOnlyDictionary<string, string> Names = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [FormNames.Play + "/Progress"] = "Position in the program",
        [FormNames.ShareOK + "/DownloadProgress"] = "Upload",
        [FormNames.Settings + "/DownloadProgress"] = "Transfer",
        ["DownloadProgress"] = "Download",
        [AudioExportFormBuilder.Progress] = "Audio file export",
        ["DownloadMusicProgress"] = "Music download",
        ["DownloadRelaxationProgress"] = "Relaxation technique download",
        ["DownloadAffirmationProgress"] = "Affirmations download",
        ["RecordLevel"] = "Recording level",
    };

    /// <summary>Bars that show a level rather than progress.</summary>
    public static readonly IReadOnlySet<string> Meters = new HashSet<string>(StringComparer.Ordinal) { "RecordLevel" };

    /// <summary>Marks the message lines and names the controls of the built scene.</summary>
    public static void Apply(SceneGraph scene)
    {
        foreach (var root in scene.Roots)
        {
            foreach (var o in SceneGraph.Walk(root))
            {
                if (MessageLines.Contains(o.Name) && o.Get<Label>() is not null && o.Get<LiveRegion>() is null)
                {
                    o.AddComponent(new LiveRegion());
                }
                var name = Names.TryGetValue(root.Name + "/" + o.Name, out var own) ? own : Names.GetValueOrDefault(o.Name);
                if ((name is not null || Meters.Contains(o.Name)) && o.Get<AccessibleHint>() is null)
                {
                    o.AddComponent(new AccessibleHint { Name = name ?? string.Empty, Meter = Meters.Contains(o.Name) });
                }
            }
        }
    }
}
