/*
 * Pins the naming of recording files: For turns a program's name, a slot and an optional number
 * into a file name, FreeNumber picks a number whose names are all unused, and PathOf places a name
 * in the Recordings folder. Each name produced must also pass StoredName.IsPlain, or it could not
 * be read back.
 */
using System.Text;
using Solvenna.Core.Media;

namespace Solvenna.Core.Tests.Media;

public sealed class RecordingNamesTests
{
    /// <summary>
    /// Letters are lower-cased, spaces and both slashes are dropped, and characters a desktop may
    /// refuse become "_": "What? &lt;Now&gt;:" gives "what__now__". Even ".." is harmless, because
    /// the suffix follows it.
    /// </summary>
    [Theory]
    [InlineData("Calm Mind", 3, "calmmindAudioRecorder3.wav")]
    [InlineData("Calm mind", 3, "calmmindAudioRecorder3.wav")]
    [InlineData("Don't Worry", 1, "don'tworryAudioRecorder1.wav")]
    [InlineData("Sleep, Deeply!", 10, "sleep,deeply!AudioRecorder10.wav")]
    [InlineData("C++ Calm", 2, "c++calmAudioRecorder2.wav")]
    [InlineData("Calm (long)", 3, "calm(long)AudioRecorder3.wav")]
    [InlineData("My/Program\\Two", 4, "myprogramtwoAudioRecorder4.wav")]
    [InlineData("What? <Now>: \"Yes\" | * ", 5, "what__now___yes___AudioRecorder5.wav")]
    [InlineData("Tab\there\u0001", 6, "tab_here_AudioRecorder6.wav")]
    [InlineData("ÅNGSTRÖM Rest", 7, "ångströmrestAudioRecorder7.wav")]
    [InlineData("..", 8, "..AudioRecorder8.wav")]
    [InlineData("", 9, "AudioRecorder9.wav")]
    [InlineData(null, 1, "AudioRecorder1.wav")]
    public void NewRecordingsAreNamedAfterTheProgramSafelyOnEveryDesktop(string? program, int slot, string name)
    {
        Assert.Equal(name, RecordingNames.For(program, slot));
        Assert.True(StoredName.IsPlain(name));
    }

    /// <summary>
    /// The names take 300, 600 and 600 bytes in UTF-8, so each row has to be shortened.
    /// </summary>
    [Theory]
    [InlineData("a", 300)]
    [InlineData("日", 200)]
    [InlineData("😀", 150)]
    public void ALongProgramNameStillGivesNamesThatCanBeReadBack(string unit, int count)
    {
        var program = string.Concat(Enumerable.Repeat(unit, count));
        // Differs from the first name only in its last character, which cutting removes, so the
        // shortened name must also depend on the part cut off.
        var other = program[..^unit.Length] + "b";

        var name = RecordingNames.For(program, 10);

        Assert.True(StoredName.IsPlain(name), name);
        Assert.InRange(Encoding.UTF8.GetByteCount(name), 200, StoredName.MaxBytes);
        Assert.EndsWith("AudioRecorder10.wav", name, StringComparison.Ordinal);
        Assert.Equal(name, RecordingNames.For(program, 10));
        Assert.NotEqual(name, RecordingNames.For(other, 10)); // a shortened name does not meet another program's
        var numbered = RecordingNames.For(program, 10, 12);
        Assert.True(StoredName.IsPlain(numbered), numbered);
        Assert.EndsWith("12AudioRecorder10.wav", numbered, StringComparison.Ordinal);
        // A lone surrogate would be encoded as a replacement character and come back different.
        Assert.True(Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(name)) == name, "a pair of surrogates was cut");
    }

    /// <summary>
    /// One taken slot rules out the whole stem. In the third row slot 1 blocks "calmmind", ignoring
    /// case, and slot 10 blocks "calmmind2", which leaves 3. Number 1 adds no digit to the name.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "calmmindAudioRecorder7.wav" }, 2)]
    [InlineData(new[] { "CALMMINDAudioRecorder1.wav", "calmmind2AudioRecorder10.wav" }, 3)]
    [InlineData(new[] { "calmmind2AudioRecorder1.wav" }, 1)]
    public void ANewProgramTakesTheFirstStemNoneOfWhoseTenNamesIsTaken(string[] taken, int number)
    {
        Assert.Equal(number, RecordingNames.FreeNumber("Calm Mind", taken.ToHashSet(StringComparer.OrdinalIgnoreCase)));
        Assert.Equal(number == 1 ? "calmmindAudioRecorder3.wav" : "calmmind" + number + "AudioRecorder3.wav", RecordingNames.For("Calm Mind", 3, number));
    }

    /// <summary>
    /// A name that is not plain gives null instead of a path outside the folder.
    /// </summary>
    [Fact]
    public void ReadersAndWritersFindRecordingsInTheOneFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "solvenna-recordings");

        Assert.Equal(Path.Combine(data, "Recordings", "c++calmAudioRecorder2.wav"), RecordingNames.PathOf(data, RecordingNames.For("C++ Calm", 2)));
        Assert.Null(RecordingNames.PathOf(data, "../ui"));
    }
}
