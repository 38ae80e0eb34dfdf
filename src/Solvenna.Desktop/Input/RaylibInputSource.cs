using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Input;

/// <summary>Input from the raylib window.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public Vector2 Pointer => Raylib.GetMousePosition();

    public bool PointerInside => Raylib.IsCursorOnScreen();

    private readonly List<KeyboardKey> _pressed = new();

    public bool PrimaryPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool PrimaryDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool PrimaryReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

    public float Wheel => Raylib.GetMouseWheelMove();

    public int NextChar() => Raylib.GetCharPressed();

    /// <summary>
    /// Collects the keys pressed since the last poll. Raylib's queue keeps a press even when its
    /// release came before the frame (the key state alone would miss it); repeats of held keys come
    /// from the key state.
    /// </summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            _pressed.Add((KeyboardKey)key);
        }
        foreach (var repeating in Repeatable)
        {
            if (Raylib.IsKeyPressedRepeat(repeating))
            {
                _pressed.Add(repeating);
            }
        }
    }

    // The keys whose holding down repeats what they do.
    private static readonly KeyboardKey[] Repeatable =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Enter, KeyboardKey.Tab,
    };

    public IReadOnlyList<KeyboardKey> KeysPressed => _pressed;

    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value);
    }
}
