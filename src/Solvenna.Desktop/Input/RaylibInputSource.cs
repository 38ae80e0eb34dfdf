using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Input;

/// <summary>Input from the raylib window.</summary>
public sealed class RaylibInputSource : IInputSource
{
    public Vector2 Pointer => Raylib.GetMousePosition();

    public bool PrimaryPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool PrimaryDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool PrimaryReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

    public float Wheel => Raylib.GetMouseWheelMove();

    public int NextChar() => Raylib.GetCharPressed();

    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib.SetClipboardText(value);
    }
}
