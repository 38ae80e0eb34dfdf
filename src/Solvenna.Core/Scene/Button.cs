namespace Solvenna.Core.Scene;

/// <summary>A pressable button; its caption is usually a <see cref="Label"/> on a child named "Text".</summary>
public sealed class Button : Component
{
    private Handlers<ValueTuple>? _click;

    public bool Interactable { get; set; } = true;

    /// <summary>Background colour of the button.</summary>
    public Rgba Color { get; set; } = new(154, 49, 141);

    /// <summary>A picture of the renderer's icon set drawn on the button ("play", "pause" …); empty for none.</summary>
    public string Icon { get; set; } = string.Empty;

    /// <summary>Adds a handler called when the button is pressed; a copy of the button calls the same one.</summary>
    public void OnClick(Action handler) => (_click ??= new()).Add(_ => handler());

    /// <summary>
    /// Binds the button to an operation of a controller. When the button is copied with a
    /// template, a controller inside the copied tree is replaced by its copy.
    /// </summary>
    public void OnClick<T>(T target, Action<T> handler)
        where T : Component => (_click ??= new()).Add(target, (t, _) => handler(t));

    public void RemoveAllHandlers() => _click?.Clear();

    /// <summary>Presses the button as a user would: nothing happens when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !Owner.ActiveInHierarchy)
        {
            return false;
        }
        _click?.Invoke(default);
        return true;
    }

    /// <summary>The caption text, from the first label below the button.</summary>
    public string Caption
    {
        get => Owner.GetInChildren<Label>()?.Text ?? string.Empty;
        set
        {
            if (Owner.GetInChildren<Label>() is { } label)
            {
                label.Text = value;
            }
        }
    }
}
