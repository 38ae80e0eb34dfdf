namespace Solvenna.Core.Scene;

/// <summary>Horizontal alignment of a label's text.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label.</summary>
public class Label : Component
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wraps long text to the object's width.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }
}

/// <summary>A label whose text may carry simple markup (&lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt;).</summary>
public sealed class RichLabel : Label
{
}

/// <summary>A single- or multi-line text input.</summary>
public sealed class TextInput : Component
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? string.Empty;
            if (CharacterLimit > 0 && v.Length > CharacterLimit)
            {
                v = v[..CharacterLimit];
            }
            if (v == _text)
            {
                return;
            }
            _text = v;
            ValueChanged?.Invoke(v);
        }
    }

    public string Placeholder { get; set; } = string.Empty;

    /// <summary>Shows the text masked.</summary>
    public bool Password { get; set; }

    public bool Multiline { get; set; }

    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 24;

    /// <summary>Raised on every change of the text.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when editing ends (focus leaves, Enter on a single line).</summary>
    public event Action<string>? EndEdit;

    public void SubmitEdit() => EndEdit?.Invoke(_text);

    protected override void OnCloned()
    {
        ValueChanged = null;
        EndEdit = null;
    }
}

/// <summary>A pressable button; its caption is usually a <see cref="Label"/> on a child named "Text".</summary>
public sealed class Button : Component
{
    private List<Binding> _handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Background colour of the button.</summary>
    public Rgba Color { get; set; } = new(154, 49, 141);

    /// <summary>A picture of the renderer's icon set drawn on the button ("play", "pause" …); empty for none.</summary>
    public string Icon { get; set; } = string.Empty;

    /// <summary>Adds a handler called when the button is pressed. Copies of the button do not keep it.</summary>
    public void OnClick(Action handler) => _handlers.Add(new Binding(null, _ => handler()));

    /// <summary>
    /// Binds the button to an operation of a controller. When the button is copied with a
    /// template, a controller inside the copied tree is replaced by its copy.
    /// </summary>
    public void OnClick<T>(T target, Action<T> handler)
        where T : Component => _handlers.Add(new Binding(target, c => handler((T)c!)));

    public void RemoveAllHandlers() => _handlers.Clear();

    /// <summary>Presses the button as a user would: nothing happens when it is hidden or not interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !Owner.ActiveInHierarchy)
        {
            return false;
        }
        foreach (var h in _handlers.ToArray())
        {
            h.Invoke(h.Target);
        }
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

    protected override void OnCloned() => _handlers = _handlers.Where(h => h.Target is not null).ToList();

    internal override void RemapReferences(Func<object, object> map) =>
        _handlers = _handlers.Select(h => h with { Target = (Component)map(h.Target!) }).ToList();

    private sealed record Binding(Component? Target, Action<Component?> Invoke);
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public bool Interactable { get; set; } = true;

    public event Action<bool>? ValueChanged;

    protected override void OnCloned() => ValueChanged = null;
}

/// <summary>A horizontal slider between <see cref="Min"/> and <see cref="Max"/>.</summary>
public class Slider : Component
{
    private float _value;

    public float Min { get; set; }

    public float Max { get; set; } = 1;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, Min, Max);
            if (WholeNumbers)
            {
                v = MathF.Round(v);
            }
            if (v.Equals(_value))
            {
                return;
            }
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Value as a fraction of the range, 0 to 1.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0;

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, Min, Max);

    public event Action<float>? ValueChanged;

    protected override void OnCloned() => ValueChanged = null;
}

/// <summary>A slider with two child labels "sizes" (received) and "sizet" (total) for downloads.</summary>
public sealed class ProgressBar : Slider
{
    public Label? SizeReceived => Owner.Child("sizes")?.Get<Label>();

    public Label? SizeTotal => Owner.Child("sizet")?.Get<Label>();
}

/// <summary>A scroll bar: a value from 0 to 1 and a handle size.</summary>
public sealed class ScrollBar : Component
{
    private float _value;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v.Equals(_value))
            {
                return;
            }
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public float HandleSize { get; set; } = 0.2f;

    public event Action<float>? ValueChanged;

    protected override void OnCloned() => ValueChanged = null;
}

/// <summary>A dropdown list of text options with a caption label.</summary>
public sealed class Dropdown : Component
{
    private int _value;

    public List<string> Options { get; private set; } = new();

    public int Value
    {
        get => _value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value)
            {
                return;
            }
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The text shown for the chosen option.</summary>
    public string CaptionText => _value >= 0 && _value < Options.Count ? Options[_value] : string.Empty;

    /// <summary>True while the option list is open (drawn by the renderer).</summary>
    public bool Expanded { get; set; }

    public bool Interactable { get; set; } = true;

    public event Action<int>? ValueChanged;

    public void SetValueWithoutNotify(int value) => _value = value;

    protected override void OnCloned()
    {
        Options = new List<string>(Options);
        ValueChanged = null;
    }
}

/// <summary>A picture or a plain coloured panel.</summary>
public sealed class Image : Component
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Name of the picture to draw; empty draws a plain panel.</summary>
    public string Sprite { get; set; } = string.Empty;

    /// <summary>Corner rounding as a fraction of the smaller side, 0 to 0.5.</summary>
    public float Roundness { get; set; } = 0.15f;

    /// <summary>Catches taps so that objects below do not receive them.</summary>
    public bool BlocksInput { get; set; }
}

/// <summary>
/// A viewport that scrolls its content object vertically. <see cref="ScrollY"/> is how far the
/// content has moved up: 0 shows its top; the view clamps it into range on every frame.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The content rectangle: a child whose height is the scrollable height.</summary>
    public SceneObject? Content { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Distance the content is scrolled up from its top position.</summary>
    public float ScrollY
    {
        get => Content is null ? 0 : Content.LocalPosition.Y - TopY;
        set
        {
            if (Content is not null)
            {
                Content.LocalPosition = Content.LocalPosition with { Y = TopY + value };
            }
        }
    }

    /// <summary>The largest <see cref="ScrollY"/>: content height beyond the viewport's.</summary>
    public float MaxScroll => Content is null ? 0 : MathF.Max(0, Content.Size.Y - Owner.Size.Y);

    /// <summary>Content y at which its top edge meets the viewport's top edge.</summary>
    private float TopY => Content is null ? 0 : (Owner.Size.Y / 2) - (Content.Size.Y / 2);

    /// <summary>Scroll position as a fraction: 1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxScroll <= 0 ? 1 : 1 - (ScrollY / MaxScroll);
        set => ScrollY = (1 - Math.Clamp(value, 0, 1)) * MaxScroll;
    }

    /// <summary>Scrolls by a drag or wheel distance (positive moves the content up).</summary>
    public void ScrollBy(float dy) => ScrollY = Math.Clamp(ScrollY + dy, 0, MaxScroll);

    protected internal override void LateUpdate() => Clamp();

    /// <summary>Brings the content back into the scrollable range.</summary>
    public void Clamp()
    {
        if (Content is null)
        {
            return;
        }
        var y = ScrollY;
        var clamped = Math.Clamp(y, 0, MaxScroll);
        if (!clamped.Equals(y))
        {
            ScrollY = clamped;
        }
    }
}
