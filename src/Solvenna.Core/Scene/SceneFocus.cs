using System.Numerics;

namespace Solvenna.Core.Scene;

/// <summary>The keys the focus answers; the desktop maps its keyboard onto them, tests press them directly.</summary>
public enum FocusKey
{
    Tab,
    Enter,
    Space,
    Up,
    Down,
    Left,
    Right,
    PageUp,
    PageDown,
    Home,
    End,
    Escape,
}

/// <summary>What kind of control a focusable object is, for the ring, the keys and a screen reader.</summary>
public enum ControlRole
{
    Button,
    Toggle,
    Slider,
    DropDown,
    TextEntry,
    PasswordEntry,
    ScrollView,

    /// <summary>Shows progress; never takes the focus.</summary>
    ProgressBar,
}

/// <summary>
/// The keyboard focus of the scene (<see cref="SceneGraph.Focus"/>): one control of the shown
/// screen at a time. The shown screen is the topmost shown root that blocks the pointer (a form,
/// the busy indicator) with the roots drawn after it; its controls are taken in reading order —
/// by rows from the top, left to right in a row — skipping hidden and disabled ones. A list (the
/// content of a <see cref="RowList"/>) is one stop: the arrows move through its items, and the
/// focus belongs to the item, not to the row object that shows it now, so a windowed list that
/// recycles its rows keeps it on the item. A newly shown screen focuses its first control; a
/// screen that was covered, or that the user came from, gets its focus back when the one over it
/// closes. The focus is <see cref="Visible"/> (a ring is drawn) once a key used it and until the
/// pointer is pressed; while it is not, the first Tab only shows where it rests.
/// </summary>
public sealed class SceneFocus
{
    /// <summary>A slider's step for an arrow key, as a fraction of its range.</summary>
    public const float SliderStep = 0.05f;

    /// <summary>A slider's step for Page Up and Page Down, as a fraction of its range.</summary>
    public const float SliderPage = 0.25f;

    /// <summary>Layout units an arrow key scrolls a scroll view.</summary>
    public const float ScrollStep = 60;

    // The screens the user came from, with the focus each had, newest last.
    private const int RememberedScreens = 16;

    private readonly SceneGraph _scene;
    private readonly List<(SceneObject Root, Place Place)> _behind = new();
    private readonly Dictionary<SceneObject, (int Item, int Column)> _listMemory = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _scope;
    private Place _place;
    private Component? _reported;
    private Vector2 _lastCentre;

    // The focus was put where it is by a screen that showed or a control that went away, not by the user.
    private bool _resting;

    internal SceneFocus(SceneGraph scene)
    {
        _scene = scene;
    }

    /// <summary>
    /// Where the focus is: a control, or an item of a windowed list (its row may be scrolled out
    /// of the window: then no object shows it, and the next key brings it back into view).
    /// </summary>
    private readonly record struct Place(Component? Control, RowList? List, int Item, int Column)
    {
        public bool IsEmpty => Control is null && List is null;
    }

    /// <summary>The focused control (the component that takes the keys), or unset.</summary>
    public Component? Focused => Resolve(_place);

    /// <summary>The object of the focused control, or unset.</summary>
    public SceneObject? FocusedObject => Focused?.Owner;

    /// <summary>The root of the shown screen (the topmost shown form), or unset before any shows.</summary>
    public SceneObject? Screen => _scope;

    /// <summary>The focus is shown (a ring): a key moved or used it since the pointer was last pressed.</summary>
    public bool Visible { get; private set; }

    /// <summary>The user moved the focus with a key (Tab, an arrow), or showed it where it rests, since the shown screen opened.</summary>
    public bool MovedByKeys { get; private set; }

    /// <summary>The focused control and the one before, whenever the focus moves (also when a screen shows or closes).</summary>
    public event Action<Component?, Component?>? FocusChanged;

    /// <summary>The focus is now shown or hidden (<see cref="Visible"/>).</summary>
    public event Action<bool>? VisibleChanged;

    /// <summary>What <paramref name="control"/> is.</summary>
    public static ControlRole? RoleOf(Component control) => control switch
    {
        Button => ControlRole.Button,
        Toggle => ControlRole.Toggle,
        ProgressBar => ControlRole.ProgressBar,
        Slider => ControlRole.Slider,
        Dropdown => ControlRole.DropDown,
        TextInput { Password: true } => ControlRole.PasswordEntry,
        TextInput => ControlRole.TextEntry,
        Image { TakesTaps: true } => ControlRole.Button,
        ScrollView => ControlRole.ScrollView,
        _ => null,
    };

    /// <summary>
    /// What the control says it is: a button's caption, a toggle's label, a drop-down's chosen
    /// option, a text field's hint; else an icon button's picture name, else the label beside it
    /// named after it with "Label" (a volume slider's), else the name of its object.
    /// </summary>
    public static string CaptionOf(Component control)
    {
        var own = control switch
        {
            Button b => b.Caption,
            Toggle t => t.Owner.GetInChildren<Label>()?.Text ?? string.Empty,
            Dropdown d => d.CaptionText,
            TextInput i => i.Placeholder,
            _ => string.Empty,
        };
        if (own.Length > 0)
        {
            return own;
        }
        if (control is Button { Icon.Length: > 0 } icon)
        {
            return icon.Icon;
        }
        if (control.Owner.Parent is { } parent && parent.Child(control.Owner.Name + "Label")?.Get<Label>() is { Text.Length: > 0 } beside)
        {
            return beside.Text;
        }
        return control.Owner.Name;
    }

    /// <summary>Whether <paramref name="control"/> can take the focus now: shown, enabled, of a kind that takes the pointer.</summary>
    public static bool CanFocus(Component control)
    {
        if (control.Owner.Destroyed || !control.Owner.ActiveInHierarchy)
        {
            return false;
        }
        return control switch
        {
            Button b => b.Interactable,
            Toggle t => t.Interactable,
            ProgressBar => false,
            Slider s => s.Interactable,
            Dropdown d => d.Interactable,
            TextInput i => i.Interactable,
            Image i => i.TakesTaps,
            ScrollView v => v.Content is not null && v.MaxScroll > 0.5f && v.Content.Get<RowWindow>() is null,
            _ => false,
        };
    }

    /// <summary>
    /// The controls of the shown screen a Tab reaches, in reading order; a list stands for all its
    /// rows (its focused item's control, the first item's until one was focused).
    /// </summary>
    public IReadOnlyList<Component> Order()
    {
        Sync();
        var result = new List<Component>();
        foreach (var stop in Stops())
        {
            if (stop.Control is not null)
            {
                result.Add(stop.Control);
            }
            else if (Resolve(EntryOf(stop.List!)) is { } c)
            {
                result.Add(c);
            }
        }
        return result;
    }

    /// <summary>Puts the focus on <paramref name="control"/> as a key would (the ring shows); false when it cannot take it.</summary>
    public bool Set(Component control) => SetCore(control, byKeys: true, moved: true);

    /// <summary>The pointer pressed <paramref name="control"/>: it takes the focus, and the ring hides.</summary>
    public void SetByPointer(Component? control)
    {
        Sync();
        if (control is not null && CanFocus(control))
        {
            Move(PlaceOf(control));
            _resting = false;
        }
        SetVisible(false);
    }

    private bool SetCore(Component control, bool byKeys, bool moved)
    {
        Sync();
        if (!CanFocus(control))
        {
            return false;
        }
        Move(PlaceOf(control));
        _resting = false;
        if (byKeys)
        {
            SetVisible(true);
        }
        MovedByKeys |= moved;
        Reveal();
        return true;
    }

    /// <summary>
    /// Whether <paramref name="key"/> does something on the focused control (a slider's arrows,
    /// a button's Space): what it does not use can go to the screen's own keys (the player's).
    /// </summary>
    public bool Uses(FocusKey key)
    {
        Sync();
        if (key == FocusKey.Tab)
        {
            return true;
        }
        if (Focused is not { } c)
        {
            return false;
        }
        if (InList && key is FocusKey.Up or FocusKey.Down or FocusKey.Home or FocusKey.End)
        {
            return true;
        }
        if (InList && key is FocusKey.Left or FocusKey.Right && Columns(RowOf(c)!).Count > 1)
        {
            return true;
        }
        return c switch
        {
            Button or Toggle or Image => key is FocusKey.Enter or FocusKey.Space,
            Slider => key is FocusKey.Left or FocusKey.Right or FocusKey.Up or FocusKey.Down or FocusKey.PageUp or FocusKey.PageDown or FocusKey.Home or FocusKey.End,
            Dropdown d => d.Expanded || key is FocusKey.Enter or FocusKey.Space or FocusKey.Left or FocusKey.Right or FocusKey.Up or FocusKey.Down,
            ScrollView => key is FocusKey.Up or FocusKey.Down or FocusKey.PageUp or FocusKey.PageDown or FocusKey.Home or FocusKey.End,
            TextInput => key is FocusKey.Enter,
            _ => false,
        };
    }

    /// <summary>
    /// Answers a key: Tab and Shift+Tab move through the screen; the others work the focused
    /// control (see docs/scene.md for the table). While the focus is hidden, Enter presses the
    /// screen's main button, Tab moves on from a control the pointer pressed and only shows the
    /// focus where a screen put it, and the other keys only show it. False when the key did nothing.
    /// </summary>
    public bool Press(FocusKey key, bool shift = false)
    {
        Sync();
        if (key == FocusKey.Escape && Focused is Dropdown { Expanded: true } list)
        {
            // However it was opened, Escape closes an open list first.
            return OpenList(list, key);
        }
        if (!Visible)
        {
            if (key == FocusKey.Enter)
            {
                return MainButton.For(_scene, null)?.Click() ?? false;
            }
            if (key is FocusKey.Escape or FocusKey.Space)
            {
                return false;
            }
            var moveOn = key == FocusKey.Tab && (!_resting || Focused is null);
            SetVisible(true);
            if (moveOn)
            {
                return Step(shift ? -1 : 1);
            }
            if (Focused is null)
            {
                return false;
            }
            _resting = false;
            MovedByKeys = true;
            Reveal();
            return true;
        }
        if (key == FocusKey.Tab)
        {
            CloseOpenList();
            return Step(shift ? -1 : 1);
        }
        // An item scrolled out of its list comes back into view before the key acts on it.
        Reveal();
        if (Focused is not { } c)
        {
            return false;
        }
        if (c is Dropdown { Expanded: true } open)
        {
            return OpenList(open, key);
        }
        if (InList && ListKey(c, key))
        {
            return true;
        }
        return c switch
        {
            Button b => key is FocusKey.Enter or FocusKey.Space && b.Click(),
            Toggle t => key is FocusKey.Enter or FocusKey.Space && Flip(t),
            Image i => key is FocusKey.Enter or FocusKey.Space && i.Tap(),
            Slider s => SliderKey(s, key),
            Dropdown d => DropdownKey(d, key),
            ScrollView v => ScrollKey(v, key),
            TextInput i => key == FocusKey.Enter && Submit(i),
            _ => false,
        };
    }

    private static bool Flip(Toggle t)
    {
        t.IsOn = !t.IsOn;
        return true;
    }

    private bool Submit(TextInput input)
    {
        if (input.Multiline)
        {
            return false;
        }
        input.SubmitEdit();
        return MainButton.For(_scene, input.Owner)?.Click() ?? false;
    }

    private static bool SliderKey(Slider s, FocusKey key)
    {
        var range = s.Max - s.Min;
        float? target = key switch
        {
            FocusKey.Left or FocusKey.Down => s.Value - Step(s, SliderStep),
            FocusKey.Right or FocusKey.Up => s.Value + Step(s, SliderStep),
            FocusKey.PageDown => s.Value - Step(s, SliderPage),
            FocusKey.PageUp => s.Value + Step(s, SliderPage),
            FocusKey.Home => s.Min,
            FocusKey.End => s.Max,
            _ => null,
        };
        if (target is not { } v || range <= 0)
        {
            return false;
        }
        // As a finger would: down, move, up, so a seek bar acts once, on release.
        if (!s.Press())
        {
            return false;
        }
        s.Value = v;
        s.Release();
        return true;
    }

    private static float Step(Slider s, float fraction)
    {
        var step = (s.Max - s.Min) * fraction;
        return s.WholeNumbers ? MathF.Max(1, MathF.Round(step)) : step;
    }

    private static bool DropdownKey(Dropdown d, FocusKey key)
    {
        if (d.Options.Count == 0)
        {
            return false;
        }
        switch (key)
        {
            case FocusKey.Enter or FocusKey.Space:
                d.Expanded = true;
                d.Highlighted = d.Value;
                return true;
            case FocusKey.Up or FocusKey.Left:
                d.Value = Math.Max(0, d.Value - 1);
                return true;
            case FocusKey.Down or FocusKey.Right:
                d.Value = Math.Min(d.Options.Count - 1, d.Value + 1);
                return true;
            default:
                return false;
        }
    }

    // An open list: the arrows move the mark, Enter or Space chooses it, Escape closes the list.
    private static bool OpenList(Dropdown d, FocusKey key)
    {
        var last = d.Options.Count - 1;
        var at = d.Highlighted < 0 ? d.Value : d.Highlighted;
        switch (key)
        {
            case FocusKey.Up or FocusKey.Left:
                d.Highlighted = Math.Max(0, at - 1);
                return true;
            case FocusKey.Down or FocusKey.Right:
                d.Highlighted = Math.Min(last, at + 1);
                return true;
            case FocusKey.Home or FocusKey.PageUp:
                d.Highlighted = 0;
                return true;
            case FocusKey.End or FocusKey.PageDown:
                d.Highlighted = last;
                return true;
            case FocusKey.Enter or FocusKey.Space:
                d.Expanded = false;
                d.Highlighted = -1;
                d.Value = Math.Clamp(at, 0, last);
                return true;
            case FocusKey.Escape:
                d.Expanded = false;
                d.Highlighted = -1;
                return true;
            default:
                return false;
        }
    }

    private void CloseOpenList()
    {
        if (Focused is Dropdown { Expanded: true } d)
        {
            d.Expanded = false;
            d.Highlighted = -1;
        }
    }

    private static bool ScrollKey(ScrollView v, FocusKey key)
    {
        var page = MathF.Max(ScrollStep, v.Owner.Size.Y * 0.9f);
        float? to = key switch
        {
            FocusKey.Up => v.ScrollY - ScrollStep,
            FocusKey.Down => v.ScrollY + ScrollStep,
            FocusKey.PageUp => v.ScrollY - page,
            FocusKey.PageDown => v.ScrollY + page,
            FocusKey.Home => 0,
            FocusKey.End => v.MaxScroll,
            _ => null,
        };
        if (to is not { } y)
        {
            return false;
        }
        v.ScrollY = Math.Clamp(y, 0, v.MaxScroll);
        return true;
    }

    // ---- Lists ----

    private bool InList => _place.List is not null || (_place.Control is { } c && RowOf(c) is not null);

    // The row of a list that holds the control (a child of a list's content), or unset.
    private static SceneObject? RowOf(Component c)
    {
        for (var o = c.Owner; o.Parent is { } parent; o = parent)
        {
            if (parent.Get<RowWindow>() is { List: not null })
            {
                return o;
            }
        }
        return null;
    }

    private static RowList? ListOf(SceneObject row) => row.Parent?.Get<RowWindow>()?.List;

    // The rows of a list that is not windowed, as they are shown (a hidden template shown as a row counts).
    private static List<SceneObject> ShownRows(SceneObject content)
    {
        var rows = new List<SceneObject>();
        foreach (var child in content.Children)
        {
            if (child.ActiveSelf && Columns(child).Count > 0)
            {
                rows.Add(child);
            }
        }
        return rows;
    }

    private bool ListKey(Component c, FocusKey key)
    {
        var row = RowOf(c);
        if (row is null && _place.List is null)
        {
            return false;
        }
        var column = _place.List is not null ? _place.Column : Math.Max(0, row is null ? 0 : Columns(row).IndexOf(c));
        if (key is FocusKey.Left or FocusKey.Right)
        {
            var columns = row is null ? new List<Component>() : Columns(row);
            if (columns.Count <= 1)
            {
                return false;
            }
            var next = Math.Clamp(column + (key == FocusKey.Right ? 1 : -1), 0, columns.Count - 1);
            GoTo(ListPlace(row!, next, columns));
            return true;
        }
        if (key is not (FocusKey.Up or FocusKey.Down or FocusKey.Home or FocusKey.End))
        {
            return false;
        }
        if (_place.List is { Windowed: true } list)
        {
            var item = key switch
            {
                FocusKey.Up => _place.Item - 1,
                FocusKey.Down => _place.Item + 1,
                FocusKey.Home => 0,
                _ => list.Items - 1,
            };
            item = Math.Clamp(item, 0, Math.Max(0, list.Items - 1));
            GoTo(_place with { Item = item });
            return true;
        }
        var rows = ShownRows(row!.Parent!);
        var at = rows.IndexOf(row);
        var target = key switch
        {
            FocusKey.Up => at - 1,
            FocusKey.Down => at + 1,
            FocusKey.Home => 0,
            _ => rows.Count - 1,
        };
        target = Math.Clamp(target, 0, rows.Count - 1);
        GoTo(ListPlace(rows[target], column, Columns(rows[target])));
        return true;
    }

    private static Place ListPlace(SceneObject row, int column, List<Component> columns)
    {
        var control = columns[Math.Clamp(column, 0, columns.Count - 1)];
        if (ListOf(row) is { Windowed: true } list)
        {
            return new Place(null, list, list.IndexOf(row), column);
        }
        return new Place(control, null, 0, 0);
    }

    private void GoTo(Place place)
    {
        Move(place);
        _resting = false;
        MovedByKeys = true;
        Reveal();
    }

    // The controls of a row in reading order.
    private static List<Component> Columns(SceneObject row)
    {
        var found = new List<(Component C, Vector2 At, Vector2 Size)>();
        Collect(row, found, null);
        return Sorted(found);
    }

    // ---- The order of the screen ----

    private readonly record struct Stop(Component? Control, RowList? List, SceneObject? Content);

    private List<Stop> Stops()
    {
        var found = new List<(Component C, Vector2 At, Vector2 Size)>();
        var lists = new List<(SceneObject Content, Vector2 At, Vector2 Size)>();
        foreach (var root in ScopeRoots())
        {
            Collect(root, found, lists);
        }
        var all = new List<(Stop Stop, Vector2 At, Vector2 Size)>();
        foreach (var f in found)
        {
            all.Add((new Stop(f.C, null, null), f.At, f.Size));
        }
        foreach (var l in lists)
        {
            var list = l.Content.Get<RowWindow>()!.List!;
            if (list.Windowed ? list.Items > 0 : ShownRows(l.Content).Count > 0)
            {
                all.Add((new Stop(null, list, l.Content), l.At, l.Size));
            }
        }
        all.Sort((a, b) => ReadingOrder(a.At, a.Size, b.At, b.Size));
        return all.ConvertAll(s => s.Stop);
    }

    private IEnumerable<SceneObject> ScopeRoots()
    {
        if (_scope is null)
        {
            yield break;
        }
        var roots = _scene.Roots;
        var from = IndexOfRoot(_scope);
        for (var i = Math.Max(0, from); i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf)
            {
                yield return roots[i];
            }
        }
    }

    private int IndexOfRoot(SceneObject root)
    {
        var roots = _scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (ReferenceEquals(roots[i], root))
            {
                return i;
            }
        }
        return -1;
    }

    // Every control below o in drawing order; the content of a list is taken as one (lists), or,
    // without lists, walked into (a row's controls).
    private static void Collect(SceneObject o, List<(Component C, Vector2 At, Vector2 Size)> found, List<(SceneObject Content, Vector2 At, Vector2 Size)>? lists)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        if (lists is not null && o.Get<RowWindow>() is { List: not null })
        {
            var view = o.Parent ?? o;
            lists.Add((o, view.WorldCentre, view.Size * view.WorldScale));
            return;
        }
        foreach (var c in o.Components)
        {
            if (RoleOf(c) is not null and not ControlRole.ProgressBar && CanFocus(c))
            {
                found.Add((c, o.WorldCentre, o.Size * o.WorldScale));
                break;
            }
        }
        foreach (var child in o.Children)
        {
            Collect(child, found, lists);
        }
    }

    private static List<Component> Sorted(List<(Component C, Vector2 At, Vector2 Size)> found)
    {
        found.Sort((a, b) => ReadingOrder(a.At, a.Size, b.At, b.Size));
        return found.ConvertAll(f => f.C);
    }

    /// <summary>
    /// Reading order of two boxes given by centre and size (y up): boxes whose middles are less
    /// than half the smaller height apart share a row and go left to right; rows go from the top.
    /// </summary>
    public static int ReadingOrder(Vector2 a, Vector2 aSize, Vector2 b, Vector2 bSize)
    {
        if (MathF.Abs(a.Y - b.Y) >= MathF.Min(aSize.Y, bSize.Y) / 2)
        {
            return b.Y.CompareTo(a.Y);
        }
        return a.X.CompareTo(b.X);
    }

    private bool Step(int direction)
    {
        var stops = Stops();
        if (stops.Count == 0)
        {
            return false;
        }
        var at = IndexOfStop(stops);
        var next = at < 0 ? (direction > 0 ? 0 : stops.Count - 1) : (at + direction + stops.Count) % stops.Count;
        var stop = stops[next];
        var place = stop.Control is not null ? PlaceOf(stop.Control) : EntryOf(stop.List!);
        Move(place);
        _resting = false;
        MovedByKeys = true;
        Reveal();
        return true;
    }

    private int IndexOfStop(List<Stop> stops)
    {
        var content = _place.List?.Content ?? (_place.Control is { } c ? RowOf(c)?.Parent : null);
        for (var i = 0; i < stops.Count; i++)
        {
            if (content is not null ? ReferenceEquals(stops[i].Content, content) : ReferenceEquals(stops[i].Control, _place.Control))
            {
                return i;
            }
        }
        return -1;
    }

    // Where Tab enters a list: the item it left last, else the first.
    private Place EntryOf(RowList list)
    {
        _listMemory.TryGetValue(list.Content, out var remembered);
        if (list.Windowed)
        {
            return new Place(null, list, Math.Clamp(remembered.Item, 0, Math.Max(0, list.Items - 1)), remembered.Column);
        }
        var rows = ShownRows(list.Content);
        if (rows.Count == 0)
        {
            return default;
        }
        var row = rows[Math.Clamp(remembered.Item, 0, rows.Count - 1)];
        return ListPlace(row, remembered.Column, Columns(row));
    }

    private static Place PlaceOf(Component control)
    {
        if (RowOf(control) is { } row && ListOf(row) is { Windowed: true } list && list.IndexOf(row) is >= 0 and var item)
        {
            return new Place(null, list, item, Math.Max(0, Columns(row).IndexOf(control)));
        }
        return new Place(control, null, 0, 0);
    }

    private static Component? Resolve(Place place)
    {
        if (place.Control is { } c)
        {
            return c;
        }
        if (place.List is not { } list || list.RowOf(place.Item) is not { } row)
        {
            return null;
        }
        var columns = Columns(row);
        return columns.Count == 0 ? null : columns[Math.Clamp(place.Column, 0, columns.Count - 1)];
    }

    // Brings the focused control into its scroll view: a windowed list's item first.
    private void Reveal()
    {
        if (_place.List is { } list)
        {
            list.Reveal(_place.Item);
            Report();
        }
        if (Focused is not { } c)
        {
            return;
        }
        for (var o = c.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.Get<ScrollView>() is { Content: { } content } view && !ReferenceEquals(c, view))
            {
                ScrollInto(view, content, c.Owner);
                break;
            }
        }
    }

    private static void ScrollInto(ScrollView view, SceneObject content, SceneObject target)
    {
        if (!target.IsBelow(content))
        {
            return;
        }
        var viewCentre = view.Owner.WorldCentre.Y;
        var half = view.Owner.Size.Y * view.Owner.WorldScale / 2;
        var centre = target.WorldCentre.Y;
        var reach = MathF.Min(target.Size.Y * target.WorldScale / 2, half);
        var scale = view.Owner.WorldScale;
        if (centre + reach > viewCentre + half)
        {
            view.ScrollBy(-(centre + reach - viewCentre - half) / scale);
        }
        else if (centre - reach < viewCentre - half)
        {
            view.ScrollBy((viewCentre - half - (centre - reach)) / scale);
        }
    }

    private void Move(Place place)
    {
        if (_place.List is { } from && !ReferenceEquals(place.List, from))
        {
            _listMemory[from.Content] = (_place.Item, _place.Column);
        }
        if (_place.Control is { } c && RowOf(c) is { } row && row.Parent is { } content)
        {
            var rows = ShownRows(content);
            _listMemory[content] = (Math.Max(0, rows.IndexOf(row)), Math.Max(0, Columns(row).IndexOf(c)));
        }
        if (_place.Control is Dropdown { Expanded: true } open && !ReferenceEquals(place.Control, open))
        {
            open.Expanded = false;
            open.Highlighted = -1;
        }
        _place = place;
        Report();
    }

    private void Report()
    {
        var now = Resolve(_place);
        if (now is not null)
        {
            _lastCentre = now.Owner.WorldCentre;
        }
        if (ReferenceEquals(now, _reported))
        {
            return;
        }
        var before = _reported;
        _reported = now;
        FocusChanged?.Invoke(now, before);
    }

    private void SetVisible(bool visible)
    {
        if (Visible == visible)
        {
            return;
        }
        Visible = visible;
        VisibleChanged?.Invoke(visible);
    }

    // ---- Parts that take the focus (TakesFocus) ----

    private readonly List<(SceneObject Part, Place Place)> _parts = new();

    /// <summary>A part marked <see cref="TakesFocus"/> showed: its first control takes the focus.</summary>
    internal void Opened(SceneObject part)
    {
        var found = new List<(Component C, System.Numerics.Vector2 At, System.Numerics.Vector2 Size)>();
        Collect(part, found, null);
        if (found.Count == 0)
        {
            return;
        }
        _parts.RemoveAll(p => ReferenceEquals(p.Part, part));
        _parts.Add((part, _place));
        Move(PlaceOf(Sorted(found)[0]));
        _resting = false;
    }

    /// <summary>A part marked <see cref="TakesFocus"/> hid: the focus goes back where it was before it showed.</summary>
    internal void Closed(SceneObject part)
    {
        var at = _parts.FindLastIndex(p => ReferenceEquals(p.Part, part));
        if (at < 0)
        {
            return;
        }
        var place = _parts[at].Place;
        _parts.RemoveAt(at);
        var inside = Focused is { } c && (ReferenceEquals(c.Owner, part) || c.Owner.IsBelow(part));
        if (!inside && !_place.IsEmpty)
        {
            return;
        }
        _place = place;
        if (Resolve(place) is not { } back || !CanFocus(back))
        {
            Replace();
            return;
        }
        Report();
    }

    // ---- Screens showing and closing ----

    /// <summary>
    /// Follows the scene after a frame (the scene calls it after its after-frame updates; every
    /// key calls it first): a newly shown screen focuses its first control, a closed covering one
    /// gives the focus back, and a focused control that hid or was disabled hands the focus to the
    /// control now nearest it in reading order.
    /// </summary>
    public void Sync()
    {
        var top = TopScreen();
        if (!ReferenceEquals(top, _scope))
        {
            ChangeScreen(top);
            return;
        }
        if (_place.List is { } list)
        {
            if (list.Content.Destroyed || !list.Content.ActiveInHierarchy || !list.Windowed || list.Items == 0)
            {
                Replace();
            }
            else if (_place.Item >= list.Items)
            {
                _place = _place with { Item = list.Items - 1 };
            }
            Report();
            return;
        }
        if (_place.Control is { } c && !CanFocus(c))
        {
            Replace();
        }
        else if (_place.IsEmpty && _scope is not null)
        {
            Replace();
        }
    }

    private SceneObject? TopScreen()
    {
        var roots = _scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var root = roots[i];
            if (root.ActiveSelf && root.Get<Image>() is { BlocksInput: true })
            {
                return root;
            }
        }
        return null;
    }

    private void ChangeScreen(SceneObject? top)
    {
        var previous = _scope;
        _scope = top;
        MovedByKeys = false;
        _behind.RemoveAll(b => b.Root.Destroyed);
        var back = _behind.FindLastIndex(b => ReferenceEquals(b.Root, top));
        if (top is not null && back >= 0 && back == _behind.Count - 1)
        {
            // Back to the screen below (covered, or the one the user came from): its focus returns.
            var place = _behind[back].Place;
            _behind.RemoveAt(back);
            _place = place;
            _resting = true;
            if (Resolve(place) is not { } c || !CanFocus(c))
            {
                Replace();
                return;
            }
            Report();
            return;
        }
        if (previous is not null && !previous.Destroyed)
        {
            _behind.RemoveAll(b => ReferenceEquals(b.Root, previous));
            _behind.Add((previous, _place));
            if (_behind.Count > RememberedScreens)
            {
                _behind.RemoveAt(0);
            }
        }
        _place = default;
        _resting = true;
        var stops = Stops();
        // Resting there scrolls nothing: a list the user scrolls with the pointer stays where it is
        // until a key uses the focus.
        Move(stops.Count == 0 ? default : stops[0].Control is { } first ? PlaceOf(first) : EntryOf(stops[0].List!));
    }

    // The focused control is gone: the stop now nearest where it was (the one that took its place
    // in the layout, else the next in reading order).
    private void Replace()
    {
        var stops = Stops();
        if (stops.Count == 0)
        {
            Move(default);
            return;
        }
        if (_place.IsEmpty)
        {
            _resting = true;
            Move(stops[0].Control is { } first ? PlaceOf(first) : EntryOf(stops[0].List!));
            return;
        }
        Stop? best = null;
        var bestDistance = float.MaxValue;
        foreach (var stop in stops)
        {
            var c = stop.Control ?? Resolve(EntryOf(stop.List!));
            if (c is null)
            {
                continue;
            }
            var d = Vector2.DistanceSquared(c.Owner.WorldCentre, _lastCentre);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = stop;
            }
        }
        var chosen = best ?? stops[0];
        _resting = true;
        Move(chosen.Control is { } control ? PlaceOf(control) : EntryOf(chosen.List!));
    }
}
