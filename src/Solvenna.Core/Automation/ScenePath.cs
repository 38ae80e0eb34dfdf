using System.Globalization;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Automation;

/// <summary>
/// The objects a scenario names: a path of scene names as <see cref="SceneGraph.Find(string)"/>
/// takes it, where any name may end in "#n" for the n-th shown object of that name in layout
/// order (top to bottom, then left to right; 1 is the first). <c>InductionButton#2</c> is the
/// second row's button of a list whose template is hidden; <c>Row#3/Title</c> the title of the
/// third row shown.
/// </summary>
public static class ScenePath
{
    public static SceneObject? Find(SceneGraph scene, string path)
    {
        if (!path.Contains('#', StringComparison.Ordinal))
        {
            return scene.Find(path);
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        var (name, number) = Parse(parts[0]);
        var starts = scene.FindAll(name);
        if (number is { } n)
        {
            starts = Nth(starts, n) is { } only ? new[] { only } : Array.Empty<SceneObject>();
        }
        foreach (var start in starts)
        {
            var o = start;
            for (var i = 1; i < parts.Length && o is not null; i++)
            {
                o = Below(o, parts[i]);
            }
            if (o is not null)
            {
                return o;
            }
        }
        return null;
    }

    private static SceneObject? Below(SceneObject o, string part)
    {
        var (name, number) = Parse(part);
        if (number is not { } n)
        {
            return o.Child(name) ?? o.FindDescendant(name);
        }
        return Nth(SceneGraph.Walk(o).Skip(1).Where(d => d.Name == name), n);
    }

    // The n-th of the shown candidates by their place on the screen; equal places keep scene order.
    // The rows of a windowed list are its items: the n-th is item n, scrolled into view when it
    // has no row now.
    private static SceneObject? Nth(IEnumerable<SceneObject> candidates, int n)
    {
        var shown = candidates.Where(o => o.ActiveInHierarchy).ToList();
        if (shown.Count > 0 && shown[0].Parent is { } content && content.Get<RowWindow>()?.List is { Windowed: true } list
            && list.Template.Name == shown[0].Name && shown.TrueForAll(o => ReferenceEquals(o.Parent, content)))
        {
            return list.Reveal(n - 1);
        }
        return ByPlace(shown, n);
    }

    private static SceneObject? ByPlace(IEnumerable<SceneObject> candidates, int n) =>
        candidates
            .Select(o => (Object: o, At: o.WorldCentre))
            .OrderByDescending(c => c.At.Y)
            .ThenBy(c => c.At.X)
            .Select(c => c.Object)
            .ElementAtOrDefault(n - 1);

    // "Name#2" is the name and a number from 1; a "#" followed by anything else belongs to the name.
    private static (string Name, int? Number) Parse(string part)
    {
        var at = part.LastIndexOf('#');
        if (at > 0 && int.TryParse(part.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1)
        {
            return (part[..at], n);
        }
        return (part, null);
    }
}
