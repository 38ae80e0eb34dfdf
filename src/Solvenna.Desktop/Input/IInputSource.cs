using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Input;

/// <summary>The pointer, wheel, keys and clipboard as the last input poll left them.</summary>
public interface IInputSource
{
    Vector2 Pointer { get; }

    /// <summary>False once the pointer has left the window (its last position is then stale).</summary>
    bool PointerInside { get; }

    bool PrimaryPressed { get; }

    bool PrimaryDown { get; }

    bool PrimaryReleased { get; }

    /// <summary>Wheel travel since the last poll; positive is away from the user (scroll up).</summary>
    float Wheel { get; }

    /// <summary>Takes in what arrived since the last poll; called once at the start of each frame's input.</summary>
    void BeginFrame();

    /// <summary>The next typed character, or 0 when none is left.</summary>
    int NextChar();

    /// <summary>The keys that went down since the last poll, in order, then those repeating while held.</summary>
    IReadOnlyList<KeyboardKey> KeysPressed { get; }

    bool KeyDown(KeyboardKey key);

    string Clipboard { get; set; }
}
