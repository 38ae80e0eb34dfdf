using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Input;

/// <summary>Input from the raylib window.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public Vector2 Pointer => Raylib.GetMousePosition();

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
    }

    public bool KeyPressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressedRepeat(key);

    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value);
    }
}
