namespace Solvenna.Core.Scene;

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
