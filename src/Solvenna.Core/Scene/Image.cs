namespace Solvenna.Core.Scene;

/// <summary>A picture or a plain coloured panel.</summary>
public sealed class Image : Component
{
    private Handlers<ValueTuple>? _tap;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Name of the picture to draw; empty draws a plain panel.</summary>
    public string Sprite { get; set; } = string.Empty;

    /// <summary>Corner rounding as a fraction of the smaller side, 0 to 0.5.</summary>
    public float Roundness { get; set; } = 0.15f;

    /// <summary>
    /// When set and shown, the image (and what it holds) is drawn only inside this object's
    /// rectangle: a surface laid over a scroll view that moves with its content.
    /// </summary>
    public SceneObject? ClipTo { get; set; }

    /// <summary>Catches taps so that objects below do not receive them.</summary>
    public bool BlocksInput { get; set; }

    /// <summary>True when a tap on the image does something; such an image also catches taps.</summary>
    public bool TakesTaps => _tap is { Count: > 0 };

    /// <summary>Adds a handler called when the image is tapped; a copy of the image calls the same one.</summary>
    public void OnTap(Action handler) => (_tap ??= new()).Add(_ => handler());

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy in a copied row) when the image is tapped.</summary>
    public void OnTap<T>(T target, Action<T> handler)
        where T : Component => (_tap ??= new()).Add(target, (t, _) => handler(t));

    /// <summary>A tap on the image as a user would make it: nothing happens while it is hidden.</summary>
    public bool Tap()
    {
        if (!Owner.ActiveInHierarchy || !TakesTaps)
        {
            return false;
        }
        _tap?.Invoke(default);
        return true;
    }
}
