using System.Collections.Concurrent;
using System.Reflection;

namespace Solvenna.Core.Scene;

/// <summary>
/// The whole retained scene: root objects in order, lookup by name, template copies, and the
/// dispatch of the components' hooks in scene order.
/// </summary>
public sealed class SceneGraph
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ReferenceFields = new();

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStart = new();
    private Component[] _ordered = Array.Empty<Component>();
    private bool _dirty = true;
    private bool _building;

    public SceneGraph(AppRuntime runtime)
    {
        Runtime = runtime;
    }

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
    /// </summary>
    public SceneObject? Find(string path)
    {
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
                o = o.Child(parts[i]) ?? o.FindDescendant(parts[i]);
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
        foreach (var root in _roots)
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

    /// <summary>The first component of type <typeparamref name="T"/> on the object found by <paramref name="path"/>.</summary>
    public T? Find<T>(string path)
        where T : class => Find(path)?.Get<T>();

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

    /// <summary>
    /// Copies <paramref name="template"/> with its children and components under
    /// <paramref name="parent"/>. References a copied component holds to objects or components of
    /// the template's tree are pointed at their copies.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        foreach (var pair in map)
        {
            if (pair.Value is Component c)
            {
                Remap(c, map);
            }
        }
        parent.AddChild(copy);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name)
        {
            LocalPosition = source.LocalPosition,
            Size = source.Size,
            Scale = source.Scale,
        };
        copy.SetActiveRaw(source.ActiveSelf);
        map[source] = copy;
        foreach (var c in source.ComponentList)
        {
            var cc = c.CloneDetached();
            cc.Attach(copy);
            copy.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.ChildList)
        {
            var childCopy = CloneTree(child, map);
            childCopy.SetParentRaw(copy);
            copy.ChildList.Add(childCopy);
        }
        return copy;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields.GetOrAdd(c.GetType(), FindReferenceFields))
        {
            var value = f.GetValue(c);
            if (value is not null && map.TryGetValue(value, out var replacement))
            {
                f.SetValue(c, replacement);
            }
        }
        c.RemapReferences(o => map.TryGetValue(o, out var r) ? r : o);
    }

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                {
                    fields.Add(f);
                }
            }
        }
        return fields.ToArray();
    }

    internal void Adopt(SceneObject o)
    {
        foreach (var d in Walk(o))
        {
            d.Graph = this;
        }
        _dirty = true;
        if (!_building && o.ActiveInHierarchy)
        {
            Wake(o);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        _dirty = true;
        if (!_building && c.Owner.ActiveInHierarchy)
        {
            WakeComponent(c);
        }
    }

    internal void OnDestroyed(SceneObject o)
    {
        _roots.Remove(o);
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
        foreach (var c in o.ComponentList.ToArray())
        {
            WakeComponent(c);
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
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.Awoken)
            {
                c.Tasks.CancelAll();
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
        var pending = _pendingStart.ToArray();
        _pendingStart.Clear();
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
    }

    private Component[] Ordered()
    {
        if (_dirty)
        {
            var list = new List<Component>();
            foreach (var root in _roots)
            {
                Collect(root, list);
            }
            _ordered = list.ToArray();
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
        foreach (var c in Ordered())
        {
            if (c.Started && c.Owner.ActiveInHierarchy && !c.Owner.Destroyed)
            {
                c.FixedUpdate();
            }
        }
    }

    public void Update()
    {
        RunStarts();
        foreach (var c in Ordered())
        {
            if (c.Started && c.Owner.ActiveInHierarchy && !c.Owner.Destroyed)
            {
                c.Update();
            }
        }
    }

    public void LateUpdate()
    {
        foreach (var c in Ordered())
        {
            if (c.Started && c.Owner.ActiveInHierarchy && !c.Owner.Destroyed)
            {
                c.LateUpdate();
            }
        }
    }
}
