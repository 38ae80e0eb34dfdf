using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Input;

/// <summary>
/// Input from the raylib window. Raylib forgets a poll's key presses, typed characters, button
/// edges and wheel travel at the next poll, and the host may poll several times (resting between
/// frames) before the input is handled, so <see cref="Collect"/> keeps them until <see cref="Taken"/>.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly List<KeyboardKey> _pressed = new();
    private readonly List<bool> _shifted = new();
    private readonly Queue<int> _chars = new();
    private bool _primaryPressed;
    private bool _primaryReleased;
    private float _wheel;
    private Vector2 _pointer;
    private bool _pointerInside;
    private bool _primaryDown;

    public Vector2 Pointer => _pointer;

    public bool PointerInside => _pointerInside;

    public bool PrimaryPressed => _primaryPressed;

    public bool PrimaryDown => _primaryDown;

    public bool PrimaryReleased => _primaryReleased;

    public float Wheel => _wheel;

    public int NextChar() => _chars.TryDequeue(out var c) ? c : 0;

    public IReadOnlyList<KeyboardKey> KeysPressed => _pressed;

    /// <summary>
    /// Something a person did arrived since the input was last taken: a key, a character, a button
    /// edge, the wheel. (A pointer that only moves counts only when it changes what is under it.)
    /// </summary>
    public bool HasEvents => _pressed.Count > 0 || _chars.Count > 0 || _primaryPressed || _primaryReleased || _wheel != 0;

    /// <summary>The pointer moved, left or came back since the input was last taken.</summary>
    public bool PointerMoved { get; private set; }

    /// <summary>
    /// Takes in what the last poll of the window brought. Raylib's queue keeps a press even when its
    /// release came before the poll (the key state alone would miss it); repeats of held keys come
    /// from the key state.
    /// </summary>
    public void Collect()
    {
        int key;
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            // A Shift that went down before the key in the same poll held it, even when both
            // were let go again before the poll ended (a quick Shift+Tab).
            shift |= (KeyboardKey)key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            _pressed.Add((KeyboardKey)key);
            _shifted.Add(shift);
        }
        foreach (var repeating in Repeatable)
        {
            if (Raylib.IsKeyPressedRepeat(repeating))
            {
                _pressed.Add(repeating);
                _shifted.Add(shift);
            }
        }
        int c;
        while ((c = Raylib.GetCharPressed()) != 0)
        {
            _chars.Enqueue(c);
        }
        _primaryPressed |= Raylib.IsMouseButtonPressed(MouseButton.Left);
        _primaryReleased |= Raylib.IsMouseButtonReleased(MouseButton.Left);
        _primaryDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        _wheel += Raylib.GetMouseWheelMove();
        var pointer = Raylib.GetMousePosition();
        var inside = Raylib.IsCursorOnScreen();
        if (pointer != _pointer || inside != _pointerInside)
        {
            PointerMoved = true;
            _pointer = pointer;
            _pointerInside = inside;
        }
    }

    public void Taken()
    {
        _pressed.Clear();
        _shifted.Clear();
        _chars.Clear();
        _primaryPressed = false;
        _primaryReleased = false;
        _wheel = 0;
        PointerMoved = false;
    }

    // The keys whose holding down repeats what they do.
    private static readonly KeyboardKey[] Repeatable =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Enter, KeyboardKey.Tab,
    };

    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool ShiftedAt(int index) => index >= 0 && index < _shifted.Count && _shifted[index];

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value);
    }
}
