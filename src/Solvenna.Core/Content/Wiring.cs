using System.Reflection;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Look-ups for the scene wiring: the content guarantees these objects, so a missing one is a
/// fault in the content and fails at start-up, naming what is missing.
/// </summary>
public static class Wiring
{
    /// <summary>The object at <paramref name="path"/> (a path or a bare name).</summary>
    public static SceneObject Require(SceneGraph scene, string path) =>
        scene.Find(path) ?? throw new InvalidOperationException($"The scene has no object \"{path}\".");

    /// <summary>The component <typeparamref name="T"/> on the object at <paramref name="path"/>.</summary>
    public static T Require<T>(SceneGraph scene, string path)
        where T : class => Get<T>(Require(scene, path), path);

    /// <summary>The direct child <paramref name="name"/> of <paramref name="parent"/>.</summary>
    public static SceneObject Child(SceneObject parent, string name) =>
        parent.Child(name) ?? throw new InvalidOperationException($"\"{parent.Name}\" has no child \"{name}\".");

    /// <summary>The component <typeparamref name="T"/> on the direct child <paramref name="name"/> of <paramref name="parent"/>.</summary>
    public static T Child<T>(SceneObject parent, string name)
        where T : class => Get<T>(Child(parent, name), parent.Name + "/" + name);

    /// <summary>
    /// Puts <paramref name="controller"/> on <paramref name="button"/> and has the button's click
    /// call <paramref name="handler"/> on it; returns the controller.
    /// </summary>
    public static T OnClick<T>(SceneObject button, T controller, Action<T> handler)
        where T : Component
    {
        button.AddComponent(controller);
        Get<Button>(button).OnClick(controller, handler);
        return controller;
    }

    /// <summary>
    /// A fresh <typeparamref name="T"/> holding every reference <paramref name="shared"/> was given:
    /// each public field or settable property of the controller's own that a fresh instance leaves
    /// unset and <paramref name="shared"/> has set.
    /// A screen describes what its instances share once and tells each button's instance only what
    /// is its own (the form it opens, the form it leaves); what a fresh instance makes for itself
    /// (its lists, its own state) stays its own.
    /// </summary>
    public static T Copy<T>(T shared)
        where T : Component, new()
    {
        var copy = new T();
        for (var type = typeof(T); type != typeof(Component); type = type.BaseType!)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !field.FieldType.IsValueType && field.GetValue(copy) is null && field.GetValue(shared) is { } value)
                {
                    field.SetValue(copy, value);
                }
            }
            foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (property is { CanRead: true, SetMethod.IsPublic: true, PropertyType.IsValueType: false } && property.GetIndexParameters().Length == 0
                    && property.GetValue(copy) is null && property.GetValue(shared) is { } value)
                {
                    property.SetValue(copy, value);
                }
            }
        }
        return copy;
    }

    /// <summary>The component <typeparamref name="T"/> on <paramref name="o"/>.</summary>
    public static T Get<T>(SceneObject o)
        where T : class => Get<T>(o, o.Name);

    private static T Get<T>(SceneObject o, string path)
        where T : class => o.Get<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}.");
}
