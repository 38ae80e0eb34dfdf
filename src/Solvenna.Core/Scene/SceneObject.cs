using System.Numerics;

namespace Solvenna.Core.Scene;

/// <summary>
/// A named object of the scene: active flag, parent, ordered children, a local position
/// relative to the parent's centre (y grows upwards), a size, and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children;
    private readonly List<Component> _components;
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name)
        : this(name, 0, 0)
    {
    }

    // A copy knows how many components and children it will hold.
    internal SceneObject(string name, int components, int children)
    {
        _name = name;
        _components = new List<Component>(components);
        _children = new List<SceneObject>(children);
    }

    /// <summary>The name the object is found by; renaming keeps the scene's name index up to date.</summary>
    public string Name
    {
        get => _name;
        set
        {
            if (value == _name)
            {
                return;
            }
            var previous = _name;
            _name = value;
            if (!Destroyed)
            {
                Graph?.OnRenamed(this, previous);
            }
        }
    }

    public SceneObject? Parent { get; private set; }

    internal SceneGraph? Graph { get; set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public int ChildCount => _children.Count;

    /// <summary>Position of the centre relative to the parent's centre; z orders nothing and is kept for the controllers.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Width and height in layout units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Uniform scale applied to the object and its children when drawn.</summary>
    public float Scale { get; set; } = 1f;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => _activeSelf && !Destroyed && (Parent?.ActiveInHierarchy ?? Graph is not null);

    public bool Destroyed { get; private set; }

    /// <summary>The centre in scene coordinates (y up, origin at the screen centre).</summary>
    public Vector2 WorldCentre
    {
        get
        {
            var p = new Vector2(LocalPosition.X, LocalPosition.Y);
            for (var o = Parent; o is not null; o = o.Parent)
            {
                p = (p * o.Scale) + new Vector2(o.LocalPosition.X, o.LocalPosition.Y);
            }
            return p;
        }
    }

    /// <summary>The product of the scales of this object and its parents.</summary>
    public float WorldScale
    {
        get
        {
            var s = Scale;
            for (var o = Parent; o is not null; o = o.Parent)
            {
                s *= o.Scale;
            }
            return s;
        }
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Graph?.Roots.ToList().IndexOf(this) ?? 0;

    /// <summary>Shows or hides the object. Hiding stops the fixed-step work of its components and cancels their tasks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
        {
            Graph?.OnActiveChanged(this, isActive);
        }
    }

    public SceneObject Child(int index) => _children[index];

    /// <summary>The first direct child with this name, or unset.</summary>
    public SceneObject? Child(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A descendant by a path of names ("Row/Label"), or unset.</summary>
    public SceneObject? FindPath(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.Child(part);
            if (o is null)
            {
                return null;
            }
        }
        return o;
    }

    /// <summary>The first descendant (depth first, in order) with this name, or unset.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
            var d = c.FindDescendant(name);
            if (d is not null)
            {
                return d;
            }
        }
        return null;
    }

    /// <summary>Adds a child at the end (or at <paramref name="index"/>).</summary>
    public SceneObject AddChild(SceneObject child, int index = -1)
    {
        child.Parent?._children.Remove(child);
        child.Parent = this;
        if (index < 0 || index > _children.Count)
        {
            _children.Add(child);
        }
        else
        {
            _children.Insert(index, child);
        }
        Graph?.Adopt(child);
        return child;
    }

    /// <summary>Creates a named child.</summary>
    public SceneObject Add(string name, float x = 0, float y = 0, float width = 0, float height = 0)
    {
        var child = new SceneObject(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(width, height) };
        return AddChild(child);
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Graph?.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or unset.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> here or in a descendant, or unset.</summary>
    public T? GetInChildren<T>()
        where T : class
    {
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var c in _children)
        {
            var found = c.GetInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Removes the object and its children from the scene; their tasks end.</summary>
    public void Destroy()
    {
        if (Destroyed)
        {
            return;
        }
        var parent = Parent;
        Retire();
        parent?._children.Remove(this);
    }

    /// <summary>
    /// Destroys the children from <paramref name="start"/> on in one go (a list's rows), without
    /// the cost of taking them out of the child list one by one.
    /// </summary>
    public void DestroyChildren(int start = 0)
    {
        start = Math.Max(0, start);
        if (start >= _children.Count)
        {
            return;
        }
        for (var i = start; i < _children.Count; i++)
        {
            _children[i].Retire();
        }
        _children.RemoveRange(start, _children.Count - start);
    }

    /// <summary>True when <paramref name="ancestor"/> is a parent of this object, or its parent's parent …</summary>
    public bool IsBelow(SceneObject ancestor)
    {
        for (var o = Parent; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    // Sleeps, marks and unindexes the subtree; the caller takes it out of its parent's list.
    private void Retire()
    {
        if (ActiveInHierarchy)
        {
            Graph?.OnActiveChanged(this, false);
        }
        Graph?.OnDestroyed(this, root: Parent is null);
        MarkDestroyed();
        Parent = null;
    }

    private void MarkDestroyed()
    {
        Destroyed = true;
        foreach (var c in _components)
        {
            c.CancelTasks();
        }
        foreach (var child in _children)
        {
            child.MarkDestroyed();
        }
    }

    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    internal void SetParentRaw(SceneObject? parent) => Parent = parent;

    internal void SetActiveRaw(bool active) => _activeSelf = active;

    public override string ToString() => Name;
}
