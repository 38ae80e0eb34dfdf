namespace Solvenna.Core.Scene;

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
