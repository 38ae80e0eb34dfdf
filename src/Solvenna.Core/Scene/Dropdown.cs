namespace Solvenna.Core.Scene;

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

    /// <summary>The option the keyboard marks in the open list (Enter chooses it), or -1.</summary>
    public int Highlighted { get; set; } = -1;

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
