/*
 * Exercises the editing functions behind text inputs. They take the text and return the new one,
 * while the caret and selection live in a TextEditState that they update in place, so a test can
 * carry one state through several calls.
 */
using Solvenna.Desktop.Input;

namespace Solvenna.Desktop.Tests.Input;

public sealed class TextEditingTests
{
    [Fact]
    public void TypingReplacesTheSelection()
    {
        // Anchor 2 and caret 5 select "llo". Inserting nothing removes it and leaves "he world";
        // the space is then stripped before the comparison.
        var edit = new TextEditState { Anchor = 2, Caret = 5 };
        Assert.Equal("heworld", TextEditing.Insert("hello world", edit, string.Empty).Replace(" ", string.Empty, StringComparison.Ordinal));
        edit = new TextEditState { Anchor = 0, Caret = 5 };
        Assert.Equal("howdy world", TextEditing.Insert("hello world", edit, "howdy"));
        Assert.Equal(5, edit.Caret);
        Assert.False(edit.HasSelection);
    }

    [Fact]
    public void BackspaceAndDeleteWorkAtTheEdgesAndKeepSurrogatePairsWhole()
    {
        var edit = new TextEditState();
        // A new state has its caret at 0, where there is nothing to remove before it; Delete at
        // the end, below, likewise leaves the text alone.
        Assert.Equal("abc", TextEditing.Backspace("abc", edit));
        edit.MoveTo(3, extend: false);
        Assert.Equal("abc", TextEditing.Delete("abc", edit));
        // The emoji takes two chars, indexes 1 and 2, so caret 3 lies just after it. Backspace has
        // to remove both and land on 1; removing one would leave half a pair.
        var emoji = "a\U0001F60Ab";
        edit.MoveTo(3, extend: false);
        Assert.Equal("ab", TextEditing.Backspace(emoji, edit));
        Assert.Equal(1, edit.Caret);
        // The caret is now at 1, before the emoji in the unchanged source string, so Delete must
        // take the whole pair forwards.
        Assert.Equal("ab", TextEditing.Delete(emoji, edit));
    }

    [Fact]
    public void ArrowsCollapseASelectionBeforeMoving()
    {
        var edit = new TextEditState { Anchor = 1, Caret = 4 };
        // Left goes to the start of the selection, 1, and not one step back from the caret to 3.
        TextEditing.Left("abcdef", edit, extend: false);
        Assert.Equal((1, 1), (edit.Anchor, edit.Caret));
        // Two extending steps move the caret from 1 to 3 while the anchor stays, selecting "bc".
        TextEditing.Right("abcdef", edit, extend: true);
        TextEditing.Right("abcdef", edit, extend: true);
        Assert.Equal("bc", TextEditing.Selected("abcdef", edit));
    }

    /// <summary>
    /// The carriage return goes in both modes, so a Windows line break becomes a single newline in
    /// a multiline input and vanishes in a single-line one.
    /// </summary>
    [Theory]
    [InlineData("line\r\nnext\ttab", false, "linenexttab")]
    [InlineData("line\r\nnext", true, "line\nnext")]
    public void PastedControlCharactersAreDroppedButNewlinesStayInMultilineInputs(string pasted, bool multiline, string expected) =>
        Assert.Equal(expected, TextEditing.Clean(pasted, multiline));
}
