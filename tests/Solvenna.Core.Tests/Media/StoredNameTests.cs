/*
 * Pins down which file names may be joined to a storage folder. The three StoredName methods must
 * agree on each name: an accepted one is plain, has no problem text and joins to a path, while a
 * refused one has an exact message and joins to null. The message texts are compared in full, so
 * rewording one means changing it here too.
 */
using Solvenna.Core.Media;

namespace Solvenna.Core.Tests.Media;

public sealed class StoredNameTests
{
    /// <summary>
    /// Dots are refused only when they are the whole name, as "." or "..". That is why "a..b.ogg",
    /// "..." and a leading dot pass.
    /// </summary>
    [Theory]
    [InlineData("breath-by-breath.ogg")]
    [InlineData("Calm (long).mp3")]
    [InlineData("ocean's.mp3")]
    [InlineData("deep+rest.ogg")]
    [InlineData("don'tworryAudioRecorder1.wav")]
    [InlineData("sleep,deeply!AudioRecorder10.wav")]
    [InlineData("c++calmAudioRecorder2.wav")]
    [InlineData("Café 2.mp3")]
    [InlineData("日本の海.ogg")]
    [InlineData("a..b.ogg")]
    [InlineData(".hidden.ogg")]
    [InlineData("...")]
    [InlineData("a|b*?.ogg")] // fine on the file systems that refuse them only when written there
    [InlineData("x")]
    public void OrdinaryNamesJoinTheirFolder(string name)
    {
        // The test does not create this folder: joining only has to build the path, not touch the
        // disk.
        var folder = Path.Combine(Path.GetTempPath(), "solvenna-names", "Demo");

        Assert.True(StoredName.IsPlain(name));
        Assert.Null(StoredName.Problem(name));
        Assert.Equal(Path.Combine(folder, name), StoredName.Join(folder, name));
    }

    /// <summary>
    /// Both kinds of slash and the colon are refused on any system, so a name is judged the same
    /// way wherever the tests run. Control and direction characters appear as "?" in the message,
    /// so the text shown to the user does not carry them itself.
    /// </summary>
    [Theory]
    [InlineData(null, "The file has no name.")]
    [InlineData("", "The file has no name.")]
    [InlineData(".", "The file name \".\" is not allowed.")]
    [InlineData("..", "The file name \"..\" is not allowed.")]
    [InlineData("../ui", "The file name \"../ui\" contains \"/\".")]
    [InlineData("Audios/a.ogg", "The file name \"Audios/a.ogg\" contains \"/\".")]
    [InlineData("/etc/passwd", "The file name \"/etc/passwd\" contains \"/\".")]
    [InlineData("..\\ui", "The file name \"..\\ui\" contains \"\\\".")]
    [InlineData("C:a.ogg", "The file name \"C:a.ogg\" contains \":\".")]
    [InlineData("file:a.ogg", "The file name \"file:a.ogg\" contains \":\".")]
    [InlineData("a\u0000.ogg", "The file name \"a?.ogg\" contains a control character.")]
    [InlineData("a\n.ogg", "The file name \"a?.ogg\" contains a control character.")]
    [InlineData("a\t.ogg", "The file name \"a?.ogg\" contains a control character.")]
    [InlineData("a\u007f.ogg", "The file name \"a?.ogg\" contains a control character.")]
    [InlineData("a\u0085.ogg", "The file name \"a?.ogg\" contains a control character.")]
    // A name that shows as another one: "abc\u202Evaw.exe" reads as "abcexe.wav".
    [InlineData("abc\u202Evaw.exe", "The file name \"abc?vaw.exe\" contains a character that turns the direction of the text.")]
    [InlineData("\u200Fcalm.wav", "The file name \"?calm.wav\" contains a character that turns the direction of the text.")]
    [InlineData("calm\u200E.wav", "The file name \"calm?.wav\" contains a character that turns the direction of the text.")]
    [InlineData("a\u202Ab.wav", "The file name \"a?b.wav\" contains a character that turns the direction of the text.")]
    [InlineData("a\u2067b\u2069.wav", "The file name \"a?b?.wav\" contains a character that turns the direction of the text.")]
    [InlineData("\u061Cdeep.wav", "The file name \"?deep.wav\" contains a character that turns the direction of the text.")]
    public void NamesThatCouldLeaveTheFolderAreRefusedWithTheProblemNamed(string? name, string problem)
    {
        Assert.False(StoredName.IsPlain(name));
        Assert.Equal(problem, StoredName.Problem(name));
        // A refused name gives null instead of an exception, so a caller has to check the result
        // before using it as a path.
        Assert.Null(StoredName.Join("/data/Demo", name));
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, extension included, not characters. "日" takes 3 bytes, so 85
    /// of them and ".ogg" make 259 bytes and are refused, although that is only 89 characters.
    /// </summary>
    [Theory]
    [InlineData("a", 251, true)] // 255 bytes with ".ogg"
    [InlineData("a", 252, false)]
    [InlineData("日", 85, false)] // 255 bytes, but ".ogg" makes 259
    [InlineData("日", 83, true)] // 249 + 4 bytes
    public void NamesUpTo255BytesAreAccepted(string unit, int count, bool accepted)
    {
        var name = string.Concat(Enumerable.Repeat(unit, count)) + ".ogg";

        Assert.Equal(accepted, StoredName.IsPlain(name));
        // Unlike the other refusals, this message leaves the name out and gives only the limit.
        Assert.Equal(accepted ? null : $"The file name is longer than {StoredName.MaxBytes} bytes.", StoredName.Problem(name));
    }
}
