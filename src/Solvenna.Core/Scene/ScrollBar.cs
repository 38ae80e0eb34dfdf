namespace Solvenna.Core.Scene;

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
