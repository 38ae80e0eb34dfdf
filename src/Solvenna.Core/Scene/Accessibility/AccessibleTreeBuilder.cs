using System.Runtime.CompilerServices;

namespace Solvenna.Core.Scene.Accessibility;

/// <summary>
/// Reads the scene into an <see cref="AccessibleTree"/> on the UI thread: every shown form under
/// the window's frame, and in it every shown control in scene order, the labels and pictures a
/// control holds taken as part of it. A list (a scroll view) holds its shown rows as list items.
/// A scene object keeps its id for as long as it lives, so a client's references stay good
/// across builds.
/// </summary>
public sealed class AccessibleTreeBuilder
{
    private readonly SceneGraph _scene;
    private readonly IFocusSource? _focus;
    private readonly string _title;
    private readonly ConditionalWeakTable<SceneObject, StrongBox<int>> _ids = new();
    private int _nextId = AccessibleTree.FrameId + 1;

    public AccessibleTreeBuilder(SceneGraph scene, IFocusSource? focus, string title)
    {
        _scene = scene;
        _focus = focus;
        _title = title;
    }

    /// <summary>Whether the window has the desktop's focus; the frame is active while it has.</summary>
    public bool WindowActive { get; set; } = true;

    /// <summary>The tree of what is shown now.</summary>
    public AccessibleTree Build()
    {
        var nodes = new Dictionary<int, AccessibleNode>();
        var focused = _focus?.Focused;
        var forms = new List<int>();
        foreach (var root in _scene.Roots)
        {
            if (!root.ActiveInHierarchy)
            {
                continue;
            }
            var id = IdOf(root);
            var children = new List<int>();
            Collect(root, id, children, nodes, focused);
            if (children.Count == 0)
            {
                // The background, the busy indicator, the controllers' holder: nothing to read.
                continue;
            }
            var covering = forms.Count > 0;
            nodes[id] = new AccessibleNode
            {
                Id = id,
                Parent = AccessibleTree.FrameId,
                Role = covering ? AccessibleRole.Dialog : AccessibleRole.Panel,
                Name = FormName(root),
                States = Shown | AccessibleStates.Enabled | AccessibleStates.Sensitive | (covering ? AccessibleStates.Modal : AccessibleStates.None),
                Box = BoxOf(root),
                Children = children,
                Source = root,
            };
            forms.Add(id);
        }
        var frame = AccessibleTree.Empty(_title).Frame;
        nodes[AccessibleTree.FrameId] = new AccessibleNode
        {
            Id = frame.Id,
            Parent = 0,
            Role = frame.Role,
            Name = frame.Name,
            States = WindowActive ? frame.States : frame.States & ~AccessibleStates.Active,
            Box = new LayoutBox(0, 0, 0, 0),
            Children = forms,
        };
        var focusedId = focused is not null && _ids.TryGetValue(focused, out var f) && nodes.ContainsKey(f.Value) ? f.Value : 0;
        return new AccessibleTree(nodes, focusedId);
    }

    private const AccessibleStates Shown = AccessibleStates.Showing | AccessibleStates.Visible;

    private int IdOf(SceneObject o) => _ids.GetValue(o, _ => new StrongBox<int>(_nextId++)).Value;

    private static string FormName(SceneObject form) =>
        form.Child("Title")?.Get<Label>() is { Text.Length: > 0 } title ? AccessibleNames.Plain(title.Text) : AccessibleNames.Words(form.Name);

    // The shown controls below o, in scene order, each as a node whose parent is parentId.
    private void Collect(SceneObject o, int parentId, List<int> into, Dictionary<int, AccessibleNode> nodes, SceneObject? focused)
    {
        foreach (var child in o.Children)
        {
            if (!child.ActiveSelf)
            {
                continue;
            }
            if (Describe(child, parentId, nodes, focused) is { } node)
            {
                nodes[node.Id] = node;
                into.Add(node.Id);
            }
            else
            {
                Collect(child, parentId, into, nodes, focused);
            }
        }
    }

    /// <summary>The node <paramref name="o"/> stands for itself, or unset when it only holds others.</summary>
    private AccessibleNode? Describe(SceneObject o, int parentId, Dictionary<int, AccessibleNode> nodes, SceneObject? focused)
    {
        var role = RoleOf(o);
        if (role is null)
        {
            return null;
        }
        var id = IdOf(o);
        var states = StatesOf(o, role.Value);
        if (ReferenceEquals(o, focused))
        {
            states |= AccessibleStates.Focused;
        }
        var children = role switch
        {
            AccessibleRole.List => Rows(o, id, nodes, focused),
            AccessibleRole.ComboBox => Options(o, id, nodes),
            _ => (IReadOnlyList<int>)Array.Empty<int>(),
        };
        var live = o.Get<LiveRegion>();
        return new AccessibleNode
        {
            Id = id,
            Parent = parentId,
            Role = role.Value,
            Name = AccessibleNames.Of(o, role.Value),
            Description = DescriptionOf(o, role.Value),
            States = states,
            Text = TextOf(o, role.Value),
            Value = ValueOf(o),
            Box = BoxOf(o),
            Children = children,
            Live = live is not null,
            Assertive = live?.Assertive ?? false,
            Work = role == AccessibleRole.ProgressBar && o.Get<AccessibleHint>() is not { Meter: true },
            Source = o,
        };
    }

    /// <summary>The role of the control on <paramref name="o"/>; unset for an object that only holds others (or an empty label).</summary>
    public static AccessibleRole? RoleOf(SceneObject o)
    {
        if (o.Get<Button>() is not null)
        {
            return AccessibleRole.PushButton;
        }
        if (o.Get<Toggle>() is not null)
        {
            return AccessibleRole.ToggleButton;
        }
        if (o.Get<ProgressBar>() is not null)
        {
            return AccessibleRole.ProgressBar;
        }
        if (o.Get<Slider>() is not null)
        {
            return AccessibleRole.Slider;
        }
        if (o.Get<TextInput>() is { } input)
        {
            return input.Password ? AccessibleRole.PasswordText : AccessibleRole.Entry;
        }
        if (o.Get<Dropdown>() is not null)
        {
            return AccessibleRole.ComboBox;
        }
        if (o.Get<ScrollView>() is { } view && IsList(view))
        {
            return AccessibleRole.List;
        }
        if (o.Get<Image>() is { TakesTaps: true } image)
        {
            return AccessibleRole.PushButton;
        }
        if (o.Get<Label>() is { } label && (label.Text.Length > 0 || o.Get<LiveRegion>() is not null))
        {
            return AccessibleRole.Label;
        }
        return null;
    }

    // A scroll view whose content is rows (each a panel or a button) reads as a list; one that
    // scrolls a page (an article, the log) is only a way to see more: its controls are the form's.
    private static bool IsList(ScrollView view)
    {
        if (view.Content is not { } content)
        {
            return false;
        }
        foreach (var row in content.Children)
        {
            if (row.ActiveSelf && row.Get<Image>() is null && row.Get<Button>() is null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The states of the control on <paramref name="o"/> as the role has them, the focus aside.</summary>
    public static AccessibleStates StatesOf(SceneObject o, AccessibleRole role)
    {
        var states = o.ActiveInHierarchy ? Shown : AccessibleStates.None;
        var interactable = role switch
        {
            AccessibleRole.PushButton => o.Get<Button>()?.Interactable ?? true,
            AccessibleRole.ToggleButton => o.Get<Toggle>()!.Interactable,
            AccessibleRole.Slider => o.Get<Slider>()!.Interactable,
            AccessibleRole.Entry or AccessibleRole.PasswordText => o.Get<TextInput>()!.Interactable,
            AccessibleRole.ComboBox => o.Get<Dropdown>()!.Interactable,
            _ => true,
        };
        if (interactable)
        {
            states |= AccessibleStates.Enabled | AccessibleStates.Sensitive;
        }
        var takesFocus = role is AccessibleRole.PushButton or AccessibleRole.ToggleButton or AccessibleRole.Slider
            or AccessibleRole.Entry or AccessibleRole.PasswordText or AccessibleRole.ComboBox;
        if (takesFocus && interactable)
        {
            states |= AccessibleStates.Focusable;
        }
        switch (role)
        {
            case AccessibleRole.ToggleButton:
                states |= AccessibleStates.Checkable | (o.Get<Toggle>()!.IsOn ? AccessibleStates.Checked : AccessibleStates.None);
                break;
            case AccessibleRole.Entry or AccessibleRole.PasswordText:
                states |= (interactable ? AccessibleStates.Editable : AccessibleStates.None)
                    | (o.Get<TextInput>()!.Multiline ? AccessibleStates.MultiLine : AccessibleStates.SingleLine);
                break;
            case AccessibleRole.Slider or AccessibleRole.ProgressBar:
                states |= AccessibleStates.Horizontal;
                break;
            case AccessibleRole.ListItem:
                states |= AccessibleStates.Selectable;
                break;
            case AccessibleRole.PushButton when o.Get<MainButton>() is not null:
                states |= AccessibleStates.Default;
                break;
            case AccessibleRole.ComboBox:
                states |= AccessibleStates.Expandable | (o.Get<Dropdown>()!.Expanded ? AccessibleStates.Expanded : AccessibleStates.Collapsed);
                break;
        }
        return states;
    }

    private static string TextOf(SceneObject o, AccessibleRole role) => role switch
    {
        AccessibleRole.Label => AccessibleNames.Plain(o.Get<Label>()!.Text),
        AccessibleRole.PasswordText => new string('•', o.Get<TextInput>()!.Text.Length),
        AccessibleRole.Entry => o.Get<TextInput>()!.Text,
        AccessibleRole.ComboBox => o.Get<Dropdown>()!.CaptionText,
        _ => string.Empty,
    };

    private static string DescriptionOf(SceneObject o, AccessibleRole role) => role switch
    {
        _ when o.Get<AccessibleHint>() is { Description.Length: > 0 } hint => hint.Description,
        // What a button or switch in a group acts on, when the group's label says so ("Play" in
        // the music row); a form's own lines are its text, not a button's.
        AccessibleRole.PushButton or AccessibleRole.ToggleButton when o.Parent?.Parent is not null && AccessibleNames.Beside(o) is { Length: > 0 } beside
            && beside != AccessibleNames.Of(o, role) => beside,
        // The hint the field shows while empty, when a label beside it gives the name.
        AccessibleRole.Entry or AccessibleRole.PasswordText when o.Get<TextInput>()!.Placeholder is { Length: > 0 } hint
            && hint != AccessibleNames.Of(o, role) => hint,
        _ => string.Empty,
    };

    private static AccessibleValue? ValueOf(SceneObject o)
    {
        if (o.Get<Slider>() is not { } slider)
        {
            return null;
        }
        var step = slider.WholeNumbers ? 1 : (slider.Max - slider.Min) * 0.05;
        return new AccessibleValue(slider.Min, slider.Max, slider.Value, step);
    }

    private static LayoutBox BoxOf(SceneObject o)
    {
        var centre = o.WorldCentre;
        var scale = o.WorldScale;
        return new LayoutBox(centre.X, centre.Y, o.Size.X * scale, o.Size.Y * scale);
    }

    // A list's shown rows, each a list item holding its own controls.
    private List<int> Rows(SceneObject list, int listId, Dictionary<int, AccessibleNode> nodes, SceneObject? focused)
    {
        var rows = new List<int>();
        if (list.Get<ScrollView>()!.Content is not { ActiveSelf: true } content)
        {
            return rows;
        }
        foreach (var row in content.Children)
        {
            if (!row.ActiveSelf)
            {
                continue;
            }
            var inside = new List<int>();
            int id;
            if (Describe(row, listId, nodes, focused) is { Role: not AccessibleRole.Label } itself)
            {
                // A row that is a control of its own (a button as a row) is that control in an item.
                id = RowIdOf(row);
                nodes[itself.Id] = Reparent(itself, id);
                inside.Add(itself.Id);
            }
            else
            {
                id = IdOf(row);
                Collect(row, id, inside, nodes, focused);
            }
            nodes[id] = new AccessibleNode
            {
                Id = id,
                Parent = listId,
                Role = AccessibleRole.ListItem,
                Name = RowName(row),
                States = StatesOf(row, AccessibleRole.ListItem),
                Box = BoxOf(row),
                Children = inside,
                Source = row,
            };
            rows.Add(id);
        }
        return rows;
    }

    // An open drop-down's options, each a list item a reader can choose; the chosen one is selected.
    // They are drawn below the field, one row each.
    private List<int> Options(SceneObject o, int comboId, Dictionary<int, AccessibleNode> nodes)
    {
        var options = new List<int>();
        var dropdown = o.Get<Dropdown>()!;
        if (!dropdown.Expanded)
        {
            return options;
        }
        var field = BoxOf(o);
        var row = DropdownRowUnits * o.WorldScale;
        var ids = _optionIds.GetOrCreateValue(o);
        for (var i = 0; i < dropdown.Options.Count; i++)
        {
            while (ids.Count <= i)
            {
                ids.Add(_nextId++);
            }
            var states = Shown | AccessibleStates.Selectable
                | (dropdown.Interactable ? AccessibleStates.Enabled | AccessibleStates.Sensitive : AccessibleStates.None)
                | (i == dropdown.Value ? AccessibleStates.Selected : AccessibleStates.None);
            nodes[ids[i]] = new AccessibleNode
            {
                Id = ids[i],
                Parent = comboId,
                Role = AccessibleRole.ListItem,
                Name = AccessibleNames.Plain(dropdown.Options[i]),
                States = states,
                Box = new LayoutBox(field.CentreX, field.CentreY - (field.Height / 2) - (4 * o.WorldScale) - (row * (i + 0.5f)), field.Width, row),
                Option = i,
                Source = o,
            };
            options.Add(ids[i]);
        }
        return options;
    }

    /// <summary>The height of one option of an open drop-down, in layout units (as the window draws it).</summary>
    public const float DropdownRowUnits = 48;

    private readonly ConditionalWeakTable<SceneObject, List<int>> _optionIds = new();

    // A row that is itself a control needs a second id for the item that holds it.
    private readonly ConditionalWeakTable<SceneObject, StrongBox<int>> _rowIds = new();

    private int RowIdOf(SceneObject row) => _rowIds.GetValue(row, _ => new StrongBox<int>(_nextId++)).Value;

    private static AccessibleNode Reparent(AccessibleNode n, int parent) => new()
    {
        Id = n.Id,
        Parent = parent,
        Role = n.Role,
        Name = n.Name,
        Description = n.Description,
        States = n.States,
        Text = n.Text,
        Value = n.Value,
        Box = n.Box,
        Children = n.Children,
        Live = n.Live,
        Assertive = n.Assertive,
        Work = n.Work,
        Option = n.Option,
        Source = n.Source,
    };

    // A row reads as the words it shows, outside its buttons.
    private static string RowName(SceneObject row)
    {
        var parts = new List<string>();
        Texts(row, parts);
        return string.Join(", ", parts);

        static void Texts(SceneObject o, List<string> parts)
        {
            if (o.Get<Label>() is { Text.Length: > 0 } label)
            {
                parts.Add(AccessibleNames.Plain(label.Text).Trim());
            }
            foreach (var c in o.Children)
            {
                if (c.ActiveSelf && !AccessibleNames.IsControl(c))
                {
                    Texts(c, parts);
                }
            }
        }
    }
}
