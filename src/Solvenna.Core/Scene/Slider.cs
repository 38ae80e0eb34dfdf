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

    /// <summary>Draws the text smaller, down to half its size, rather than break a word or overflow the object.</summary>
    public bool ShrinkToFit { get; set; }

    public bool Bold { get; set; }
}

/// <summary>A label whose text may carry simple markup (&lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt;).</summary>
public sealed class RichLabel : Label
{
}

/// <summary>A single- or multi-line text input.</summary>
public sealed class TextInput : Component
{
    private Handlers<string>? _valueChanged;
    private Handlers<string>? _endEdit;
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
            _valueChanged?.Invoke(v);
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
    public event Action<string>? ValueChanged
    {
        add => (_valueChanged ??= new()).Add(value);
        remove => _valueChanged?.Remove(value);
    }

    /// <summary>Raised when editing ends (focus leaves, Enter on a single line).</summary>
    public event Action<string>? EndEdit
    {
        add => (_endEdit ??= new()).Add(value);
        remove => _endEdit?.Remove(value);
    }

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy in a copied row) on every change of the text.</summary>
    public void OnValueChanged<T>(T target, Action<T, string> handler)
        where T : Component => (_valueChanged ??= new()).Add(target, handler);

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy in a copied row) when editing ends.</summary>
    public void OnEndEdit<T>(T target, Action<T, string> handler)
        where T : Component => (_endEdit ??= new()).Add(target, handler);

    public void SubmitEdit() => _endEdit?.Invoke(_text);
}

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

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component
{
    private Handlers<bool>? _valueChanged;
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
            _valueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public bool Interactable { get; set; } = true;

    public event Action<bool>? ValueChanged
    {
        add => (_valueChanged ??= new()).Add(value);
        remove => _valueChanged?.Remove(value);
    }

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy in a copied row) when the value changes.</summary>
    public void OnValueChanged<T>(T target, Action<T, bool> handler)
        where T : Component => (_valueChanged ??= new()).Add(target, handler);
}

/// <summary>
/// A horizontal slider between <see cref="Min"/> and <see cref="Max"/>. Besides its value
/// changes it reports the pointer going down on it and coming up again, so a seek bar can act
/// once, on release, instead of on every value it passes through.
/// </summary>
public class Slider : Component
{
    private float _value;
    private Handlers<float>? _valueChanged;
    private Handlers<float>? _pointerDown;
    private Handlers<float>? _pointerUp;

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
            _valueChanged?.Invoke(v);
        }
    }

    /// <summary>Value as a fraction of the range, 0 to 1.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0;

    /// <summary>True between the pointer going down on the slider and coming up again.</summary>
    public bool IsHeld { get; private set; }

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, Min, Max);

    /// <summary>Raised with the new value on every change.</summary>
    public event Action<float>? ValueChanged
    {
        add => (_valueChanged ??= new()).Add(value);
        remove => _valueChanged?.Remove(value);
    }

    /// <summary>Raised with the value as it was when the pointer went down, before the value follows the pointer.</summary>
    public event Action<float>? PointerDown
    {
        add => (_pointerDown ??= new()).Add(value);
        remove => _pointerDown?.Remove(value);
    }

    /// <summary>Raised with the final value when the pointer comes up.</summary>
    public event Action<float>? PointerUp
    {
        add => (_pointerUp ??= new()).Add(value);
        remove => _pointerUp?.Remove(value);
    }

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy in a copied row) on every value change.</summary>
    public void OnValueChanged<T>(T target, Action<T, float> handler)
        where T : Component => (_valueChanged ??= new()).Add(target, handler);

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy) when the pointer goes down on the slider.</summary>
    public void OnPointerDown<T>(T target, Action<T, float> handler)
        where T : Component => (_pointerDown ??= new()).Add(target, handler);

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy) when the pointer comes up.</summary>
    public void OnPointerUp<T>(T target, Action<T, float> handler)
        where T : Component => (_pointerUp ??= new()).Add(target, handler);

    /// <summary>The pointer goes down on the slider; false (and nothing happens) when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!Interactable || !Owner.ActiveInHierarchy)
        {
            return false;
        }
        IsHeld = true;
        _pointerDown?.Invoke(_value);
        return true;
    }

    /// <summary>
    /// The pointer comes up after <see cref="Press"/>; false when it was not held. A slider that
    /// was hidden or disabled meanwhile lets go without reporting.
    /// </summary>
    public bool Release()
    {
        if (!IsHeld)
        {
            return false;
        }
        IsHeld = false;
        if (!Interactable || !Owner.ActiveInHierarchy)
        {
            return false;
        }
        _pointerUp?.Invoke(_value);
        return true;
    }

    protected override void OnCloned() => IsHeld = false;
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
    private Handlers<float>? _valueChanged;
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
            _valueChanged?.Invoke(v);
        }
    }

    public float HandleSize { get; set; } = 0.2f;

    public event Action<float>? ValueChanged
    {
        add => (_valueChanged ??= new()).Add(value);
        remove => _valueChanged?.Remove(value);
    }

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy in a copied row) when the value changes.</summary>
    public void OnValueChanged<T>(T target, Action<T, float> handler)
        where T : Component => (_valueChanged ??= new()).Add(target, handler);
}

/// <summary>A dropdown list of text options with a caption label.</summary>
public sealed class Dropdown : Component
{
    private Handlers<int>? _valueChanged;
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
            _valueChanged?.Invoke(v);
        }
    }

    /// <summary>The text shown for the chosen option.</summary>
    public string CaptionText => _value >= 0 && _value < Options.Count ? Options[_value] : string.Empty;

    /// <summary>True while the option list is open (drawn by the renderer).</summary>
    public bool Expanded { get; set; }

    public bool Interactable { get; set; } = true;

    /// <summary>Raised with the index of the option chosen.</summary>
    public event Action<int>? ValueChanged
    {
        add => (_valueChanged ??= new()).Add(value);
        remove => _valueChanged?.Remove(value);
    }

    /// <summary>Calls <paramref name="handler"/> with <paramref name="target"/> (or its copy in a copied row) when an option is chosen.</summary>
    public void OnValueChanged<T>(T target, Action<T, int> handler)
        where T : Component => (_valueChanged ??= new()).Add(target, handler);

    public void SetValueWithoutNotify(int value) => _value = value;
}

/// <summary>A picture or a plain coloured panel.</summary>
public sealed class Image : Component
{
    private Handlers<ValueTuple>? _tap;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Name of the picture to draw; empty draws a plain panel.</summary>
    public string Sprite { get; set; } = string.Empty;

    /// <summary>Corner rounding as a fraction of the smaller side, 0 to 0.5.</summary>
    public float Roundness { get; set; } = 0.15f;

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
