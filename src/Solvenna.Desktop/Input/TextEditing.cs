/*
 * Works out the new string for an edit and moves the caught caret and anchor to match. The class
 * keeps no state: the caller passes the text and its TextEditState, and must use a returned string
 * as the text of the next call, because the indices now refer to it. Methods that take the state
 * clamp it first, and removing a selection goes through Insert with an empty string.
 */
namespace Solvenna.Desktop.Input;

/// <summary>The edits a keyboard makes to a text with a caret and a selection; each returns the new text.</summary>
public static class TextEditing
{
    /// <summary>Replaces the selection (or inserts at the caret) with <paramref name="typed"/>.</summary>
    public static string Insert(string text, TextEditState edit, string typed)
    {
        edit.Clamp(text.Length);
        var start = edit.SelectionStart;
        // Selecting 1 to 3 in "hello" and typing "XY" gives "hXYlo" with the caret at 3.
        var result = string.Concat(text.AsSpan(0, start), typed, text.AsSpan(edit.SelectionEnd));
        edit.MoveTo(start + typed.Length, extend: false);
        return result;
    }

    public static string Backspace(string text, TextEditState edit)
    {
        edit.Clamp(text.Length);
        if (edit.HasSelection)
        {
            return Insert(text, edit, string.Empty);
        }
        if (edit.Caret == 0)
        {
            return text;
        }
        // A character stored as a surrogate pair goes as a whole, so no half of it is left behind.
        var remove = char.IsLowSurrogate(text[edit.Caret - 1]) && edit.Caret >= 2 ? 2 : 1;
        var at = edit.Caret - remove;
        edit.MoveTo(at, extend: false);
        return text.Remove(at, remove);
    }

    public static string Delete(string text, TextEditState edit)
    {
        edit.Clamp(text.Length);
        if (edit.HasSelection)
        {
            return Insert(text, edit, string.Empty);
        }
        if (edit.Caret >= text.Length)
        {
            return text;
        }
        var remove = char.IsHighSurrogate(text[edit.Caret]) && edit.Caret + 1 < text.Length ? 2 : 1;
        return text.Remove(edit.Caret, remove);
    }

    public static void Left(string text, TextEditState edit, bool extend)
    {
        edit.Clamp(text.Length);
        // Without extend, a selection collapses to its start: 2 to 5 leaves the caret at 2, not
        // one further left.
        if (edit.HasSelection && !extend)
        {
            edit.MoveTo(edit.SelectionStart, extend: false);
            return;
        }
        edit.MoveTo(Math.Max(0, edit.Caret - 1), extend);
    }

    public static void Right(string text, TextEditState edit, bool extend)
    {
        edit.Clamp(text.Length);
        if (edit.HasSelection && !extend)
        {
            edit.MoveTo(edit.SelectionEnd, extend: false);
            return;
        }
        edit.MoveTo(Math.Min(text.Length, edit.Caret + 1), extend);
    }

    public static string Selected(string text, TextEditState edit)
    {
        edit.Clamp(text.Length);
        return text[edit.SelectionStart..edit.SelectionEnd];
    }

    /// <summary>Typed or pasted text without the control characters a single-line field cannot hold.</summary>
    public static string Clean(string typed, bool multiline)
    {
        // Pairs are joined first, then other control characters go: "a\tb\r\nc" becomes "ab\nc" in
        // a multiline input and "abc" otherwise.
        var chars = typed.Replace("\r\n", "\n").Where(c => (multiline && c == '\n') || !char.IsControl(c)).ToArray();
        return new string(chars);
    }
}
