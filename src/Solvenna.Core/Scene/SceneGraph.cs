namespace Solvenna.Core.Scene;

/// <summary>
/// The whole retained scene: root objects in order, lookup by name, template copies, and the
/// dispatch of the components' hooks in scene order.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<string, HashSet<SceneObject>> _byName = new(StringComparer.Ordinal);
    private List<Component> _pendingStart = new();
    private List<Component> _pendingStartSpare = new();
    private List<Component> _ordered = new();
    private List<Component> _orderedSpare = new();
    private bool _dirty = true;
    private bool _building;
    private long _lookupWalks;

    public SceneGraph(AppRuntime runtime)
    {
        Runtime = runtime;
        Focus = new SceneFocus(this);
    }

    /// <summary>The keyboard focus: the focused control of the shown screen, and the keys that move and work it.</summary>
    public SceneFocus Focus { get; }

    public AppRuntime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>While building, components are attached without being woken; <see cref="EndBuild"/> wakes them in scene order.</summary>
    public void BeginBuild() => _building = true;

    /// <summary>Wakes every component that is active in the hierarchy, in scene order.</summary>
    public void EndBuild()
    {
        _building = false;
        foreach (var root in _roots.ToArray())
        {
            if (root.ActiveInHierarchy)
            {
                Wake(root);
            }
        }
    }

    public SceneObject AddRoot(string name)
    {
        var o = new SceneObject(name);
        AddRoot(o);
        return o;
    }

    public void AddRoot(SceneObject o)
    {
        _roots.Add(o);
        Adopt(o);
    }

    /// <summary>
    /// An object by path ("LoginForm/ErrorText") from a root, or by a bare name anywhere in the
    /// scene (first in depth-first order), hidden objects included; unset when none matches.
    /// After the first name, each further name is a child's, else a descendant's. A name only
    /// one object has is found through the name index without walking the scene.
    /// </summary>
    public SceneObject? Find(string path)
    {
        if (!path.Contains('/', StringComparison.Ordinal))
        {
            return path.Length == 0 ? null : FindNamed(path);
        }
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }
        foreach (var start in FindAll(parts[0]))
        {
            var o = start;
            for (var i = 1; i < parts.Length && o is not null; i++)
            {
                o = o.Child(parts[i]) ?? FindBelow(o, parts[i]);
            }
            if (o is not null)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>Every object with this name, depth first in scene order.</summary>
    public IEnumerable<SceneObject> FindAll(string name)
    {
        if (!_byName.TryGetValue(name, out var named) || named.Count == 0)
        {
            return Array.Empty<SceneObject>();
        }
        if (named.Count == 1)
        {
            return named.ToArray();
        }
        return WalkFor(name);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on the object found by <paramref name="path"/>.</summary>
    public T? Find<T>(string path)
        where T : class => Find(path)?.Get<T>();

    /// <summary>
    /// Objects named by a stem and a number ("AudioRecorder1" … "AudioRecorder10", "Play1" …),
    /// each looked up once and kept, for code that reaches them on every step.
    /// </summary>
    public NumberedLookup<T> Numbered<T>(string stem, int count)
        where T : class => new(this, stem, count);

    /// <summary>How many times a lookup had to walk the scene (a bare name that several objects share, or none is indexed under).</summary>
    public long LookupWalks => _lookupWalks;

    /// <summary>Every object of the scene, depth first in order.</summary>
    public static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.ChildList.ToArray())
        {
            foreach (var d in Walk(c))
            {
                yield return d;
            }
        }
    }

    private SceneObject? FindNamed(string name)
    {
        if (!_byName.TryGetValue(name, out var named) || named.Count == 0)
        {
            return null;
        }
        if (named.Count == 1)
        {
            foreach (var only in named)
            {
                return only;
            }
        }
        foreach (var o in WalkFor(name))
        {
            return o;
        }
        return null;
    }

    // A descendant of o by name: through the index when the name is unique, else by walking o's subtree.
    private SceneObject? FindBelow(SceneObject o, string name)
    {
        if (!_byName.TryGetValue(name, out var named) || named.Count == 0)
        {
            return null;
        }
        if (named.Count == 1)
        {
            foreach (var only in named)
            {
                return only.IsBelow(o) ? only : null;
            }
        }
        return o.FindDescendant(name);
    }

    private IEnumerable<SceneObject> WalkFor(string name)
    {
        Interlocked.Increment(ref _lookupWalks);
        foreach (var root in _roots.ToArray())
        {
            foreach (var o in Walk(root))
            {
                if (o.Name == name)
                {
                    yield return o;
                }
            }
        }
    }

    /// <summary>
    /// Copies <paramref name="template"/> with its children and components under
    /// <paramref name="parent"/>. In the copy, references to objects and components of the
    /// template's tree point at their copies, widget handlers act on the copy's components, and
    /// collection fields are the copy's own (see <see cref="Component"/>'s OnCloned hook).
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject parent)
    {
        var copy = Copy(template);
        parent.AddChild(copy);
        return copy;
    }

    /// <summary>A detached copy of <paramref name="template"/>'s tree, remapped and finished.</summary>
    internal static SceneObject Copy(SceneObject template)
    {
        var map = ObjectMap.Rent();
        try
        {
            var copy = CloneTree(template, map);
            Finish(map);
            return copy;
        }
        finally
        {
            map.Return();
        }
    }

    // Points every copied component at the copied tree, then lets each finish itself.
    private static void Finish(ObjectMap map)
    {
        for (var i = 0; i < map.Count; i++)
        {
            if (map.CopyAt(i) is Component c)
            {
                CopyPlan.For(c.GetType()).Remap(c, map);
            }
        }
        for (var i = 0; i < map.Count; i++)
        {
            if (map.CopyAt(i) is Component c)
            {
                c.FinishCopy();
            }
        }
    }

    private static SceneObject CloneTree(SceneObject source, ObjectMap map)
    {
        var copy = new SceneObject(source.Name, source.ComponentList.Count, source.ChildList.Count)
        {
            LocalPosition = source.LocalPosition,
            Size = source.Size,
            Scale = source.Scale,
        };
        copy.SetActiveRaw(source.ActiveSelf);
        map.Add(source, copy);
        var sourceComponents = source.ComponentList;
        for (var i = 0; i < sourceComponents.Count; i++)
        {
            var c = sourceComponents[i];
            var cc = c.CloneDetached();
            cc.Attach(copy);
            copy.ComponentList.Add(cc);
            map.Add(c, cc);
        }
        var children = source.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var childCopy = CloneTree(children[i], map);
            childCopy.SetParentRaw(copy);
            copy.ChildList.Add(childCopy);
        }
        return copy;
    }

    /// <summary>
    /// Turns <paramref name="row"/>, an earlier copy of <paramref name="template"/> with the same
    /// shape, back into a fresh copy in place: names, flags, positions and every component's
    /// fields as a new copy would have them; its components' tasks end and they are woken again.
    /// False (and nothing changed) when the shapes differ.
    /// </summary>
    internal bool Recopy(SceneObject template, SceneObject row)
    {
        if (!SameShape(template, row))
        {
            return false;
        }
        if (row.ActiveInHierarchy)
        {
            Sleep(row);
        }
        var map = ObjectMap.Rent();
        try
        {
            Pair(template, row, map);
            for (var i = 0; i < map.Count; i++)
            {
                if (map.CopyAt(i) is Component c)
                {
                    c.BecomeCopyOf((Component)map.OriginalAt(i));
                }
            }
            Finish(map);
        }
        finally
        {
            map.Return();
        }
        RestoreLayout(template, row);
        _dirty = true;
        if (!_building && row.ActiveInHierarchy)
        {
            Wake(row);
        }
        return true;
    }

    private static bool SameShape(SceneObject a, SceneObject b)
    {
        if (a.ComponentList.Count != b.ComponentList.Count || a.ChildList.Count != b.ChildList.Count)
        {
            return false;
        }
        for (var i = 0; i < a.ComponentList.Count; i++)
        {
            if (a.ComponentList[i].GetType() != b.ComponentList[i].GetType())
            {
                return false;
            }
        }
        for (var i = 0; i < a.ChildList.Count; i++)
        {
            if (!SameShape(a.ChildList[i], b.ChildList[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static void Pair(SceneObject template, SceneObject row, ObjectMap map)
    {
        map.Add(template, row);
        for (var i = 0; i < template.ComponentList.Count; i++)
        {
            map.Add(template.ComponentList[i], row.ComponentList[i]);
        }
        for (var i = 0; i < template.ChildList.Count; i++)
        {
            Pair(template.ChildList[i], row.ChildList[i], map);
        }
    }

    private static void RestoreLayout(SceneObject template, SceneObject row)
    {
        row.Name = template.Name;
        row.LocalPosition = template.LocalPosition;
        row.Size = template.Size;
        row.Scale = template.Scale;
        row.SetActiveRaw(template.ActiveSelf);
        for (var i = 0; i < template.ChildList.Count; i++)
        {
            RestoreLayout(template.ChildList[i], row.ChildList[i]);
        }
    }

    internal void Adopt(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Destroyed)
            {
                // Added below a destroyed object: never part of the scene, never found or woken.
                SetGraph(o);
                return;
            }
        }
        Enter(o);
        _dirty = true;
        if (!_building && o.ActiveInHierarchy)
        {
            Wake(o);
        }
    }

    // The subtree joins the scene: each object not in it yet is indexed by name.
    private void Enter(SceneObject o)
    {
        if (!ReferenceEquals(o.Graph, this))
        {
            o.Graph = this;
            Index(o, o.Name);
        }
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Enter(children[i]);
        }
    }

    private void SetGraph(SceneObject o)
    {
        o.Graph = this;
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            SetGraph(children[i]);
        }
    }

    private void Leave(SceneObject o)
    {
        Unindex(o, o.Name);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Leave(children[i]);
        }
    }

    private void Index(SceneObject o, string name)
    {
        if (!_byName.TryGetValue(name, out var named))
        {
            named = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            _byName[name] = named;
        }
        named.Add(o);
    }

    private void Unindex(SceneObject o, string name)
    {
        if (_byName.TryGetValue(name, out var named))
        {
            named.Remove(o);
        }
    }

    internal void OnRenamed(SceneObject o, string previous)
    {
        Unindex(o, previous);
        Index(o, o.Name);
    }

    internal void OnComponentAdded(Component c)
    {
        _dirty = true;
        if (!_building && c.Owner.ActiveInHierarchy)
        {
            WakeComponent(c);
        }
    }

    /// <summary>Takes a destroyed object and its subtree out of the name index (and the roots).</summary>
    internal void OnDestroyed(SceneObject o, bool root)
    {
        Leave(o);
        if (root)
        {
            _roots.Remove(o);
        }
        _dirty = true;
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        _dirty = true;
        if (_building)
        {
            return;
        }
        if (active)
        {
            Wake(o);
        }
        else
        {
            Sleep(o);
        }
    }

    private void Wake(SceneObject o)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        // Components an Awake adds are woken as they are added; children are taken as they were.
        var components = o.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            WakeComponent(components[i]);
        }
        foreach (var child in o.ChildList.ToArray())
        {
            Wake(child);
        }
    }

    private void WakeComponent(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.Awake();
            _pendingStart.Add(c);
        }
        if (c.Owner.ActiveInHierarchy)
        {
            c.OnEnable();
        }
    }

    private static void Sleep(SceneObject o)
    {
        var components = o.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.Awoken)
            {
                c.CancelTasks();
                c.OnDisable();
            }
        }
        foreach (var child in o.ChildList.ToArray())
        {
            if (child.ActiveSelf)
            {
                Sleep(child);
            }
        }
    }

    /// <summary>Runs the pending Start hooks of components that are active.</summary>
    public void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Starts may wake more components; they wait for the next pass.
        var pending = _pendingStart;
        _pendingStart = _pendingStartSpare;
        _pendingStartSpare = pending;
        foreach (var c in pending)
        {
            if (c.Started || c.Owner.Destroyed)
            {
                continue;
            }
            if (!c.Owner.ActiveInHierarchy)
            {
                _pendingStart.Add(c);
                continue;
            }
            c.Started = true;
            c.Start();
        }
        pending.Clear();
    }

    // The buffers are reused: a list of many rows would otherwise make a large array on every change.
    private List<Component> Ordered()
    {
        if (_dirty)
        {
            (_ordered, _orderedSpare) = (_orderedSpare, _ordered);
            _ordered.Clear();
            foreach (var root in _roots)
            {
                Collect(root, _ordered);
            }
            _dirty = false;
        }
        return _ordered;
    }

    private static void Collect(SceneObject o, List<Component> list)
    {
        if (!o.ActiveSelf)
        {
            return;
        }
        list.AddRange(o.ComponentList);
        foreach (var c in o.ChildList)
        {
            Collect(c, list);
        }
    }

    public void FixedUpdate()
    {
        RunStarts();
        EachStarted(static c => c.FixedUpdate());
    }

    public void Update()
    {
        RunStarts();
        EachStarted(static c => c.Update());
    }

    public void LateUpdate()
    {
        EachStarted(static c => c.LateUpdate());
        Focus.Sync();
    }

    // Calls step on every started component whose object is active and not destroyed, in the scene's order.
    private void EachStarted(Action<Component> step)
    {
        var ordered = Ordered();
        var count = ordered.Count;
        for (var i = 0; i < count && i < ordered.Count; i++)
        {
            var c = ordered[i];
            if (c.Started && c.Owner.ActiveInHierarchy && !c.Owner.Destroyed)
            {
                step(c);
            }
        }
    }
}
