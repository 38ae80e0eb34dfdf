/*
 * Translates the scene's roles and state flags into the numeric form of the accessibility bus:
 * roles through a switch whose fallback is "unknown", states through a table that is folded into a
 * bit set.
 */
using Solvenna.Core.Scene.Accessibility;

namespace Solvenna.Desktop.Accessibility;

/// <summary>The numbers and names the accessibility bus uses for roles and states.</summary>
public static class AtSpiCodes
{
    /// <summary>
    /// Stands apart from the role switch because no arm there yields 75, so code describing the
    /// application object has to use this constant directly.
    /// </summary>
    public const uint ApplicationRole = 75;

    /// <summary>The role's number and the name a screen reader shows for it.</summary>
    public static (uint Code, string Name) Role(AccessibleRole role) => role switch
    {
        AccessibleRole.Frame => (23, "frame"),
        AccessibleRole.Panel => (39, "panel"),
        AccessibleRole.Dialog => (16, "dialog"),
        AccessibleRole.PushButton => (43, "push button"),
        AccessibleRole.ToggleButton => (62, "toggle button"),
        AccessibleRole.Slider => (51, "slider"),
        AccessibleRole.ProgressBar => (42, "progress bar"),
        AccessibleRole.Entry => (79, "entry"),
        AccessibleRole.PasswordText => (40, "password text"),
        AccessibleRole.ComboBox => (11, "combo box"),
        AccessibleRole.List => (31, "list"),
        AccessibleRole.ListItem => (32, "list item"),
        AccessibleRole.Label => (29, "label"),
        _ => (67, "unknown"),
    };

    /// <summary>
    /// Row order does not matter, since the bits are combined with OR. A flag without a row is
    /// silently left out of the answer, and a bit of 64 or more would index past the two words.
    /// </summary>
    private static readonly (AccessibleStates State, int Bit)[] StateBits =
    [
        (AccessibleStates.Active, 1),
        (AccessibleStates.Checked, 4),
        (AccessibleStates.Collapsed, 5),
        (AccessibleStates.Editable, 7),
        (AccessibleStates.Enabled, 8),
        (AccessibleStates.Expandable, 9),
        (AccessibleStates.Expanded, 10),
        (AccessibleStates.Focusable, 11),
        (AccessibleStates.Focused, 12),
        (AccessibleStates.Horizontal, 14),
        (AccessibleStates.Modal, 16),
        (AccessibleStates.MultiLine, 17),
        (AccessibleStates.Selectable, 22),
        (AccessibleStates.Selected, 23),
        (AccessibleStates.Sensitive, 24),
        (AccessibleStates.Showing, 25),
        (AccessibleStates.SingleLine, 26),
        (AccessibleStates.Visible, 30),
        (AccessibleStates.Default, 39),
        (AccessibleStates.Checkable, 41),
    ];

    /// <summary>The states as the bus sends them: two 32-bit words, state n at bit n.</summary>
    public static uint[] States(AccessibleStates states)
    {
        var words = new uint[2];
        foreach (var (state, bit) in StateBits)
        {
            if ((states & state) == state)
            {
                // The quotient picks the word and the remainder the bit: Focused (12) sets bit 12
                // of word 0, while Default (39) gives 39 / 32 = 1 and 39 % 32 = 7, so bit 7 of
                // word 1.
                words[bit / 32] |= 1u << (bit % 32);
            }
        }
        return words;
    }
}
