namespace Solvenna.Core.Scene;

/// <summary>
/// The handlers of one widget event, called in the order they were added. A handler bound to a
/// target component is called with that target; when the widget is copied with a template, a
/// target inside the copied tree is replaced by its copy, so a row's button, toggle or slider
/// acts on its own row. A target outside the tree (a screen controller) and a plain handler
/// are kept as they are.
/// </summary>
public sealed class Handlers<TArg>
{
    private Binding[] _bindings = Array.Empty<Binding>();

    public int Count => _bindings.Length;

    /// <summary>Adds a plain handler (unset adds nothing); a copy of the widget calls the very same one.</summary>
    public void Add(Action<TArg>? handler)
    {
        if (handler is null)
        {
            return;
        }
        Append(new Binding(null, handler, static (_, h, a) => ((Action<TArg>)h)(a)));
    }

    /// <summary>Adds a handler called with <paramref name="target"/>, or with its copy in a copied tree.</summary>
    public void Add<T>(T target, Action<T, TArg> handler)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(handler);
        Append(new Binding(target, handler, static (t, h, a) => ((Action<T, TArg>)h)((T)t!, a)));
    }

    /// <summary>Removes the last added plain handler equal to <paramref name="handler"/>.</summary>
    public void Remove(Action<TArg>? handler)
    {
        for (var i = _bindings.Length - 1; i >= 0; i--)
        {
            if (_bindings[i].Target is null && Equals(_bindings[i].Handler, handler))
            {
                var list = _bindings.ToList();
                list.RemoveAt(i);
                _bindings = list.ToArray();
                return;
            }
        }
    }

    public void Clear() => _bindings = Array.Empty<Binding>();

    /// <summary>Calls every handler; a handler added or removed meanwhile takes effect on the next call.</summary>
    public void Invoke(TArg arg)
    {
        var bindings = _bindings;
        foreach (var b in bindings)
        {
            b.Call(b.Target, b.Handler, arg);
        }
    }

    /// <summary>The handlers for a copied widget, targets inside the copied tree replaced by their copies.</summary>
    internal Handlers<TArg> CopyFor(ObjectMap map)
    {
        var copy = new Handlers<TArg>();
        if (_bindings.Length > 0)
        {
            var bindings = new Binding[_bindings.Length];
            for (var i = 0; i < bindings.Length; i++)
            {
                var b = _bindings[i];
                bindings[i] = b.Target is null ? b : b with { Target = (Component)map.Map(b.Target)! };
            }
            copy._bindings = bindings;
        }
        return copy;
    }

    private void Append(Binding binding)
    {
        var bindings = new Binding[_bindings.Length + 1];
        _bindings.CopyTo(bindings, 0);
        bindings[^1] = binding;
        _bindings = bindings;
    }

    private readonly record struct Binding(Component? Target, Delegate Handler, Action<Component?, Delegate, TArg> Call);
}
