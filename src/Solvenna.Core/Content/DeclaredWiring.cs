using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The wiring a form's builder declares beside its layout: which screen controller gets the form
/// and its parts, what each button calls, a screen's own holder and the button that opens it, or
/// the screen's whole wiring as one step. The steps are kept on the form's root and run once
/// (<see cref="Run"/>) when every form exists and before the peers are given, form by form in
/// drawing order: a step may use the controller an earlier form's step put on its holder.
/// Look-ups fail by name at start-up as <see cref="Wiring"/>'s do.
/// </summary>
public sealed class DeclaredWiring : Component
{
    private readonly List<Action<SceneGraph>> _steps = [];

    /// <summary>Gives the controller <typeparamref name="T"/> on <paramref name="holder"/> the form, once it is on its holder.</summary>
    public static void Give<T>(SceneObject form, string holder, Action<T, SceneObject> give)
        where T : class =>
        Declare(form, scene => give(Wiring.Require<T>(scene, holder), form));

    /// <summary>Has <paramref name="button"/>'s click call <paramref name="handler"/> on the controller <typeparamref name="T"/> on <paramref name="holder"/>.</summary>
    public static Button Calls<T>(Button button, string holder, Action<T> handler)
        where T : Component
    {
        Declare(Root(button.Owner), scene => button.OnClick(Wiring.Require<T>(scene, holder), handler));
        return button;
    }

    /// <summary>
    /// A screen of its own: the holder <paramref name="holder"/> under "Scripts" (made here when no
    /// builder made it) gets the controller <paramref name="make"/> returns for the form. A
    /// controller that is an <c>INavigatedScreen</c> is then opened and filled by the navigation.
    /// </summary>
    public static void Screen<T>(SceneObject form, string holder, Func<SceneObject, T> make)
        where T : Component =>
        Declare(form, scene =>
        {
            var scripts = Wiring.Require(scene, ScriptNames.Root);
            (scripts.Child(holder) ?? scripts.Add(holder)).AddComponent(make(form));
        });

    /// <summary>The button at <paramref name="buttonPath"/> (on another form, the home form's for one) opens <paramref name="form"/> and hides the button's own form.</summary>
    public static void OpenedBy(SceneObject form, string buttonPath) =>
        Declare(form, scene =>
        {
            var button = Wiring.Require(scene, buttonPath);
            AccountsWiring.NavigationButton(scene, button, form, Root(button));
        });

    /// <summary>
    /// A step of the form's own wiring that the helpers above do not cover (a screen whose buttons
    /// carry instances of their own), run with the others.
    /// </summary>
    public static void Wire(SceneObject form, Action<SceneGraph> step) => Declare(form, step);

    /// <summary>Runs every declared step, form by form in scene order, once.</summary>
    public static void Run(SceneGraph scene)
    {
        foreach (var root in scene.Roots.ToList())
        {
            if (root.Get<DeclaredWiring>() is not { } declared)
            {
                continue;
            }
            var steps = declared._steps.ToList();
            declared._steps.Clear();
            foreach (var step in steps)
            {
                step(scene);
            }
        }
    }

    private static void Declare(SceneObject form, Action<SceneGraph> step) =>
        (form.Get<DeclaredWiring>() ?? form.AddComponent(new DeclaredWiring()))._steps.Add(step);

    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent is { } parent)
        {
            o = parent;
        }
        return o;
    }
}
