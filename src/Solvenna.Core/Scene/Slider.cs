namespace Solvenna.Core.Scene;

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
