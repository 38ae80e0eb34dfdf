using Solvenna.Core.Scene;

namespace Solvenna.Core.AppState;

/// <summary>Moving between forms: there is no history, every button and back action names its own target.</summary>
public static class Navigation
{
    /// <summary>Shows <paramref name="open"/>, then hides <paramref name="close"/>; either may be unset.</summary>
    public static void Go(SceneObject? open, SceneObject? close)
    {
        open?.SetActive(true);
        // The same form as both ends stays shown.
        if (!ReferenceEquals(open, close))
        {
            close?.SetActive(false);
        }
    }

    /// <summary>
    /// The caption of a design screen's way home: while a saved program is edited it leads back to
    /// the editor and says so.
    /// </summary>
    public static string HomeCaption(bool editing) => editing ? "Editor" : "Home";

    /// <summary>True when <paramref name="form"/> is set and has exactly this name.</summary>
    public static bool IsNamed(SceneObject? form, string name) => form is not null && form.Name == name;
}
