using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;

namespace Solvenna.Core.Content;

/// <summary>
/// The labels each form tells its outcome in (errors, "Saved", "Import Successful"): marked as
/// live regions, so a screen reader says what they come to say without the user going there.
/// </summary>
public static class MessageLines
{
    /// <summary>The names the forms give their message lines.</summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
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
    };

    /// <summary>Marks every label of the scene named as a message line.</summary>
    public static void Mark(SceneGraph scene)
    {
        foreach (var root in scene.Roots)
        {
            foreach (var o in SceneGraph.Walk(root))
            {
                if (Names.Contains(o.Name) && o.Get<Label>() is not null && o.Get<LiveRegion>() is null)
                {
                    o.AddComponent(new LiveRegion());
                }
            }
        }
    }
}
