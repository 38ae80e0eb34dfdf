namespace Solvenna.Core.Scene;

/// <summary>
/// The rows of a list: copies of a template under a content object. The rows are the children
/// of the content after the template when the template is one of them (the lists of this app
/// keep their hidden template as the first child), else all of its children. Refilling reuses
/// the rows already there, each made a fresh copy of the template again in place, and removes
/// the surplus in one go, so filling and refilling cost the same per row at any length.
/// </summary>
public sealed class RowList
{
    /// <summary>Rows kept beyond each edge of the view in a windowed list, so a short scroll finds them ready.</summary>
    public const int Margin = 2;

    // Hidden rows kept for a window that grows by a row or two as rows cross its edges.
    private const int KeptSpares = 4;

    private readonly SceneGraph _scene;

    // A windowed list: how many items, where item i sits, how a row shows it, and the rows there
    // are now (item _first + k in _live[k]).
    private int _items;
    private Func<int, float>? _rowY;
    private Action<SceneObject, int>? _fill;
    private Action<SceneObject, int>? _leave;
    private int _first;
    private List<SceneObject> _live = new();
    private readonly List<SceneObject> _spare = new();

    public RowList(SceneObject content, SceneObject template)
    {
        Content = content;
        Template = template;
        _scene = content.Graph ?? throw new InvalidOperationException($"\"{content.Name}\" is not in a scene.");
        // The content names its list, so the keyboard focus takes the rows as one list.
        var window = content.Get<RowWindow>() ?? content.AddComponent(new RowWindow());
        window.List ??= this;
    }

    public SceneObject Content { get; }

    public SceneObject Template { get; }

    /// <summary>How many rows the list holds.</summary>
    public int Count => Content.ChildCount - First;

    /// <summary>Row <paramref name="index"/>, from 0.</summary>
    public SceneObject this[int index] => Content.Child(First + index);

    private int First => ReferenceEquals(Template.Parent, Content) ? Template.SiblingIndex + 1 : 0;

    /// <summary>
    /// Makes the list exactly <paramref name="count"/> rows, each a fresh copy of the template,
    /// shown, then given its content by <paramref name="fill"/> (the row and its index from 0) in
    /// order. Rows already there are reused; one whose shape was changed since it was copied is
    /// replaced by a new copy.
    /// </summary>
    public void Fill(int count, Action<SceneObject, int> fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EndWindow();
        var first = First;
        var reused = Math.Min(count, Content.ChildCount - first);
        for (var i = 0; i < count; i++)
        {
            SceneObject row;
            if (i < reused)
            {
                row = Content.Child(first + i);
                if (!_scene.Recopy(Template, row))
                {
                    row.Destroy();
                    row = SceneGraph.Copy(Template);
                    Content.AddChild(row, first + i);
                }
            }
            else
            {
                row = _scene.Instantiate(Template, Content);
            }
            row.SetActive(true);
            fill(row, i);
        }
        Content.DestroyChildren(first + count);
    }

    /// <summary>Adds one fresh copy of the template at the end, shown.</summary>
    public SceneObject Add()
    {
        EndWindow();
        var row = _scene.Instantiate(Template, Content);
        row.SetActive(true);
        return row;
    }

    /// <summary>Destroys every row in one go; the template stays.</summary>
    public void Clear()
    {
        EndWindow();
        Content.DestroyChildren(First);
    }

    /// <summary>True while the list shows <see cref="Items"/> items through rows for the visible ones only (<see cref="Show"/>).</summary>
    public bool Windowed => _fill is not null;

    /// <summary>How many items a windowed list shows; its rows are only those in or near the view.</summary>
    public int Items => _items;

    /// <summary>
    /// Shows <paramref name="count"/> items with rows only for those inside the content's scroll
    /// view and <see cref="Margin"/> more at each edge: item i's row sits at the template's
    /// horizontal and depth position and <paramref name="rowY"/>(i), going down as i grows, and is
    /// given its content by <paramref name="fill"/>. While the list scrolls, a row that leaves
    /// the window becomes a fresh copy of the template again for the item coming in, so a row
    /// carries nothing of the item it showed before; <paramref name="leave"/>, when given, gets
    /// each row and its item before the row goes to another item or away, to keep what the user
    /// set on it (a tick). Rows already there are reused.
    /// </summary>
    public void Show(int count, Func<int, float> rowY, Action<SceneObject, int> fill, Action<SceneObject, int>? leave = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        // Every row there becomes a spare: each item is filled again, the rows taken in their
        // order (spares are taken from the end).
        _spare.Clear();
        for (var i = Content.ChildCount - 1; i >= First; i--)
        {
            _spare.Add(Content.Child(i));
        }
        _live.Clear();
        _items = count;
        _rowY = rowY;
        _fill = fill;
        _leave = leave;
        _first = 0;
        var window = Content.Get<RowWindow>() ?? Content.AddComponent(new RowWindow());
        window.List = this;
        Realize(force: true);
    }

    /// <summary>The row that shows item <paramref name="index"/> (from 0) now, or unset when it is outside the window.</summary>
    public SceneObject? RowOf(int index)
    {
        if (!Windowed)
        {
            return index >= 0 && index < Count ? this[index] : null;
        }
        var k = index - _first;
        return k >= 0 && k < _live.Count && !_live[k].Destroyed ? _live[k] : null;
    }

    /// <summary>Each row there now with the item it shows (a windowed list's, in item order).</summary>
    public IEnumerable<(SceneObject Row, int Index)> Shown()
    {
        for (var k = 0; k < _live.Count; k++)
        {
            if (!_live[k].Destroyed)
            {
                yield return (_live[k], _first + k);
            }
        }
    }

    /// <summary>The item a row of a windowed list shows, or −1.</summary>
    public int IndexOf(SceneObject row)
    {
        var k = _live.IndexOf(row);
        return k < 0 ? -1 : _first + k;
    }

    /// <summary>
    /// The row of item <paramref name="index"/> (from 0), the list scrolled as little as brings it
    /// fully into the view when it is outside; unset when there is no such item.
    /// </summary>
    public SceneObject? Reveal(int index)
    {
        if (!Windowed)
        {
            return RowOf(index);
        }
        if (index < 0 || index >= _items)
        {
            return null;
        }
        if (View is { } view)
        {
            view.Clamp();
            var edge = (view.Owner.Size.Y / 2) - (Template.Size.Y / 2);
            var y = Content.LocalPosition.Y + (_rowY!(index) * Content.Scale);
            if (y > edge)
            {
                view.ScrollBy(edge - y);
            }
            else if (y < -edge)
            {
                view.ScrollBy(-edge - y);
            }
        }
        Realize(force: false);
        return RowOf(index);
    }

    /// <summary>
    /// Brings the rows to the items in or near the view now, after code has moved the content
    /// (a remembered position restored); the list does this itself after every frame's scrolling.
    /// </summary>
    public void Refresh() => Realize(force: false);

    private ScrollView? View => Content.Parent?.Get<ScrollView>();

    /// <summary>Makes the rows of the items in or near the view now, reusing those that leave it.</summary>
    internal void Realize(bool force)
    {
        if (_fill is not { } fill || _rowY is not { } rowY)
        {
            return;
        }
        var (from, to) = Range(rowY);
        // A row taken away by other code (a reset of the content) is no longer the list's; the
        // rest become spares, each filled again.
        var lost = _live.Exists(r => r.Destroyed || !ReferenceEquals(r.Parent, Content));
        if (!force && !lost && from == _first && to - from == _live.Count)
        {
            return;
        }
        if (lost)
        {
            _spare.AddRange(_live);
            _live.Clear();
        }
        var next = new List<SceneObject>(to - from);
        var kept = new SceneObject?[to - from];
        for (var k = 0; k < _live.Count; k++)
        {
            var index = _first + k;
            if (index >= from && index < to && index < _items)
            {
                kept[index - from] = _live[k];
            }
            else
            {
                if (!_live[k].Destroyed)
                {
                    _leave?.Invoke(_live[k], index);
                }
                _spare.Add(_live[k]);
            }
        }
        var at = Template.LocalPosition;
        for (var k = 0; k < kept.Length; k++)
        {
            var row = kept[k];
            if (row is null)
            {
                row = Take();
                row.LocalPosition = new System.Numerics.Vector3(at.X, rowY(from + k), at.Z);
                row.SetActive(true);
                fill(row, from + k);
            }
            next.Add(row);
        }
        // While the list scrolls a few spares stay, hidden, for the window to grow into on the
        // next frames; a list just shown holds exactly its rows.
        var keep = force ? 0 : KeptSpares;
        for (var i = _spare.Count - 1; i >= 0; i--)
        {
            var spare = _spare[i];
            if (spare.Destroyed || !ReferenceEquals(spare.Parent, Content))
            {
                _spare.RemoveAt(i);
            }
            else if (_spare.Count > keep)
            {
                spare.Destroy();
                _spare.RemoveAt(i);
            }
            else
            {
                spare.SetActive(false);
            }
        }
        _live = next;
        _first = from;
    }

    // A fresh copy of the template: a spare row made one again in place, or a new one.
    private SceneObject Take()
    {
        while (_spare.Count > 0)
        {
            var row = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (row.Destroyed || !ReferenceEquals(row.Parent, Content))
            {
                continue;
            }
            if (_scene.Recopy(Template, row))
            {
                return row;
            }
            row.Destroy();
        }
        return _scene.Instantiate(Template, Content);
    }

    // The items whose rows reach into the view, and the margin at each edge; every item when the
    // content is in no scroll view.
    private (int From, int To) Range(Func<int, float> rowY)
    {
        if (_items == 0)
        {
            return (0, 0);
        }
        if (View is not { } view)
        {
            return (0, _items);
        }
        var half = view.Owner.Size.Y / 2;
        var reach = Template.Size.Y / 2;
        var centre = Content.LocalPosition.Y;
        var scale = Content.Scale;
        // Rows go down as the index grows: the first whose bottom is below the view's top, and
        // the first whose top is below the view's bottom.
        var first = FirstBelow(i => centre + (rowY(i) * scale) - reach < half);
        var end = FirstBelow(i => centre + (rowY(i) * scale) + reach <= -half);
        return (Math.Max(0, first - Margin), Math.Min(_items, Math.Max(end, first) + Margin));
    }

    // The smallest item for which the test holds (it holds for every later one), or the item count.
    private int FirstBelow(Func<int, bool> below)
    {
        int lo = 0, hi = _items;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) / 2);
            if (below(mid))
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }
        return lo;
    }

    private void EndWindow()
    {
        _fill = null;
        _leave = null;
        _rowY = null;
        _items = 0;
        _first = 0;
        _live.Clear();
        _spare.Clear();
    }
}

/// <summary>
/// On the content of a <see cref="RowList"/>: names the list (the keyboard focus takes its rows
/// as one list), and for a windowed one, after the scroll view has moved the content for the
/// frame, brings the list's rows to the items now in view.
/// </summary>
public sealed class RowWindow : Component
{
    public RowList? List { get; internal set; }

    protected internal override void LateUpdate() => List?.Realize(force: false);
}
