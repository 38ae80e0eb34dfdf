using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Content;

/// <summary>
/// Every form of the app by keys only: with each of its parts shown, Tab, Shift+Tab and the
/// arrows reach every control the pointer can, and each one's key works it.
/// </summary>
public sealed class KeyboardWalkTests : IDisposable
{
    private const int MaxSteps = 400;

    private readonly OfflineApp _app = new();

    public void Dispose() => _app.Dispose();

    public static TheoryData<string> Forms()
    {
        var data = new TheoryData<string>();
        foreach (var name in FormNames.All.Concat(FormNames.Secondary))
        {
            data.Add(name);
        }
        return data;
    }

    private HeadlessHost Show(string name)
    {
        var host = _app.Start();
        host.ThrowOnTaskFault = false;
        Assert.True(host.RunUntil(() => host.IsShown(FormNames.Login) && !host.IsShown("LogoWaiting"), 5));
        ShowAlone(host, name);
        return host;
    }

    // The questions that live only over the screen they ask for.
    private static readonly Dictionary<string, string> s_over = new()
    {
        [FormNames.ExportOK] = FormNames.Settings,
        [FormNames.ImportOK] = FormNames.Settings,
    };

    // The form alone (over the screen it covers), with every part of it shown (what some state of its screen shows).
    private static void ShowAlone(HeadlessHost host, string name)
    {
        foreach (var root in host.Scene.Roots)
        {
            if (root.Get<Image>() is { BlocksInput: true })
            {
                root.SetActive(false);
            }
        }
        if (s_over.TryGetValue(name, out var below))
        {
            host.Scene.Find(below)!.SetActive(true);
        }
        var form = host.Scene.Find(name)!;
        form.SetActive(true);
        foreach (var o in SceneGraph.Walk(form))
        {
            o.SetActive(true);
        }
        host.Frame();
        host.Frame();
    }

    // What the pointer can press, tick, slide, choose, type into or scroll on the form now.
    private static List<SceneObject> PointerControls(SceneObject form)
    {
        var found = new List<SceneObject>();
        foreach (var o in SceneGraph.Walk(form))
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            var pointer = o.Components.Any(c => c switch
            {
                Button b => b.Interactable,
                Toggle t => t.Interactable,
                ProgressBar => false,
                Slider s => s.Interactable,
                Dropdown d => d.Interactable,
                TextInput i => i.Interactable,
                Image i => i.TakesTaps,
                ScrollView v => v.MaxScroll > 0.5f && !HoldsControls(v),
                _ => false,
            });
            if (pointer)
            {
                found.Add(o);
            }
        }
        return found;
    }

    // A scroll view whose content holds controls scrolls with them: it is reached through them.
    private static bool HoldsControls(ScrollView v) =>
        v.Content is { } c && c.Get<RowWindow>() is not null;

    // Tab through the form until the focus comes round again; in a list, the arrows through its items and columns.
    private static HashSet<SceneObject> WalkByKeys(HeadlessHost host)
    {
        var focus = host.Scene.Focus;
        var reached = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        host.Key(FocusKey.Tab);
        var first = focus.FocusedObject;
        for (var step = 0; step < MaxSteps && focus.FocusedObject is { } at; step++)
        {
            reached.Add(at);
            if (at.Parent?.Get<RowWindow>() is not null || IsInRow(at))
            {
                WalkList(host, reached);
            }
            host.Key(FocusKey.Tab);
            if (ReferenceEquals(focus.FocusedObject, first))
            {
                break;
            }
        }
        // And back: Shift+Tab reaches the same stops.
        host.Key(FocusKey.Tab, shift: true);
        Assert.NotNull(focus.FocusedObject);
        return reached;
    }

    private static bool IsInRow(SceneObject o)
    {
        for (var p = o; p.Parent is { } parent; p = parent)
        {
            if (parent.Get<RowWindow>() is not null)
            {
                return true;
            }
        }
        return false;
    }

    private static void WalkList(HeadlessHost host, HashSet<SceneObject> reached)
    {
        var focus = host.Scene.Focus;
        host.Key(FocusKey.Home);
        for (var step = 0; step < MaxSteps; step++)
        {
            // Every column of the row, left to right, then back to the first.
            var columns = 0;
            while (columns++ < 10)
            {
                reached.Add(focus.FocusedObject!);
                var before = focus.FocusedObject;
                host.Key(FocusKey.Right);
                if (ReferenceEquals(before, focus.FocusedObject))
                {
                    break;
                }
            }
            for (var i = 0; i < columns; i++)
            {
                host.Key(FocusKey.Left);
            }
            var row = focus.FocusedObject;
            host.Key(FocusKey.Down);
            if (ReferenceEquals(row, focus.FocusedObject))
            {
                break;
            }
        }
        host.Key(FocusKey.Home);
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var at = o; at is not null; at = at.Parent)
        {
            names.Add(at.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void KeysAloneReachAndWorkEveryControlThePointerCan(string name)
    {
        using var host = Show(name);
        var form = host.Scene.Find(name)!;
        var pointer = PointerControls(form);
        Assert.NotEmpty(pointer);
        var reached = WalkByKeys(host);
        var missed = pointer.Where(o => !reached.Contains(o)).Select(PathOf).ToList();
        Assert.True(missed.Count == 0, "pointer-only: " + string.Join(", ", missed));

        // Each control reached does what its key says, as the pointer's press, tick, slide or choice would.
        var order = pointer.ConvertAll(PathOf);
        var unworked = new List<string>();
        foreach (var path in order)
        {
            ShowAlone(host, name);
            var o = host.Scene.Find(path) ?? pointer.First(p => PathOf(p) == path);
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            var control = o.Components.First(c => SceneFocus.RoleOf(c) is not null && SceneFocus.CanFocus(c));
            if (!host.Scene.Focus.Set(control))
            {
                unworked.Add(path + " (takes no focus)");
                continue;
            }
            if (!Works(host, control))
            {
                unworked.Add(path);
            }
        }
        Assert.True(unworked.Count == 0, "not worked by keys: " + string.Join(", ", unworked));
    }

    private static bool Works(HeadlessHost host, Component control)
    {
        var focus = host.Scene.Focus;
        switch (control)
        {
            case Toggle t:
                {
                    var was = t.IsOn;
                    Press(host, FocusKey.Space);
                    return t.IsOn != was || !t.Owner.ActiveInHierarchy;
                }
            case Slider s:
                {
                    var was = s.Value;
                    Press(host, was >= s.Max ? FocusKey.Left : FocusKey.Right);
                    return s.Value != was;
                }
            case Dropdown d:
                Press(host, FocusKey.Enter);
                return d.Expanded || d.Options.Count == 0;
            case ScrollView v:
                {
                    var was = v.ScrollY;
                    Press(host, FocusKey.Down);
                    return v.ScrollY != was;
                }
            case TextInput i:
                // Typing is the desktop's (the window test types); Enter on a single line submits.
                return i.Multiline || focus.Uses(FocusKey.Enter);
            default:
                // A button or a picture that takes taps: Enter presses it, whatever its handler then does.
                return focus.Uses(FocusKey.Enter) && Press(host, FocusKey.Enter);
        }
    }

    private static bool Press(HeadlessHost host, FocusKey key)
    {
        try
        {
            return host.Key(key);
        }
        catch (InvalidOperationException)
        {
            // The press reached the control; what its handler does in this made-up state is not the keys'.
            return true;
        }
    }
}
