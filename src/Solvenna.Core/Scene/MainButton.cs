namespace Solvenna.Core.Scene;

/// <summary>
/// Marks a form's main button: Enter in a single-line field of the form (or with no field
/// taking the keys) presses it, as a keyboard user expects of a form. A form declares it once,
/// where it is built: <c>Ui.Button(form, "LoginNow", "Sign In", 0, 20).AsMain()</c>.
/// </summary>
public sealed class MainButton : Component
{
    /// <summary>
    /// The main button that Enter presses for <paramref name="field"/> (its form's), or with no
    /// field the one of the topmost form shown; unset when that form declares none or it cannot be
    /// pressed now (hidden or not interactable).
    /// </summary>
    public static Button? For(SceneGraph scene, SceneObject? field)
    {
        if (field is not null)
        {
            return Pressable(FormOf(field));
        }
        // The topmost shown root that takes the pointer decides: a form with a main button, or an
        // overlay (the busy indicator) that keeps the form below from being used.
        for (var i = scene.Roots.Count - 1; i >= 0; i--)
        {
            var root = scene.Roots[i];
            if (!root.ActiveSelf)
            {
                continue;
            }
            if (Declared(root) is not null)
            {
                return Pressable(root);
            }
            if (root.Get<Image>() is { BlocksInput: true })
            {
                return null;
            }
        }
        return null;
    }

    private static SceneObject FormOf(SceneObject o)
    {
        while (o.Parent is { } parent)
        {
            o = parent;
        }
        return o;
    }

    private static Button? Declared(SceneObject form)
    {
        foreach (var o in SceneGraph.Walk(form))
        {
            if (o.Get<MainButton>() is not null && o.Get<Button>() is { } button)
            {
                return button;
            }
        }
        return null;
    }

    private static Button? Pressable(SceneObject form) =>
        Declared(form) is { Interactable: true } button && button.Owner.ActiveInHierarchy ? button : null;
}

/// <summary>Declares buttons as their form's main one.</summary>
public static class MainButtonExtensions
{
    /// <summary>Makes <paramref name="button"/> its form's main button (pressed by Enter) and returns it.</summary>
    public static Button AsMain(this Button button)
    {
        if (button.Owner.Get<MainButton>() is null)
        {
            button.Owner.AddComponent(new MainButton());
        }
        return button;
    }
}
