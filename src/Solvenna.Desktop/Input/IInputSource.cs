using System.Numerics;
using Raylib_cs;

namespace Solvenna.Desktop.Input;

/// <summary>
/// The pointer, wheel, keys and clipboard: everything that arrived since the input was last
/// taken, however many polls of the window that spanned.
/// </summary>
public interface IInputSource
{
    Vector2 Pointer { get; }

    /// <summary>False once the pointer has left the window (its last position is then stale).</summary>
    bool PointerInside { get; }

    /// <summary>The primary button went down since the input was last taken.</summary>
    bool PrimaryPressed { get; }

    bool PrimaryDown { get; }

    /// <summary>The primary button came up since the input was last taken.</summary>
    bool PrimaryReleased { get; }

    /// <summary>Wheel travel since the input was last taken; positive is away from the user (scroll up).</summary>
    float Wheel { get; }

    /// <summary>The next typed character, or 0 when none is left.</summary>
    int NextChar();

    /// <summary>The keys that went down since the input was last taken, in order, then those repeating while held.</summary>
    IReadOnlyList<KeyboardKey> KeysPressed { get; }

    bool KeyDown(KeyboardKey key);

    /// <summary>
    /// Whether Shift was held when the key at <paramref name="index"/> of <see cref="KeysPressed"/>
    /// went down (a quick Shift+Tab may be over before the input is handled).
    /// </summary>
    bool ShiftedAt(int index);

    string Clipboard { get; set; }

    /// <summary>Forgets what has been handled: presses, releases, keys, characters and wheel travel.</summary>
    void Taken();
}
