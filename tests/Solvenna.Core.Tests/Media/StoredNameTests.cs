using Solvenna.Core.Media;

namespace Solvenna.Core.Tests.Media;

public sealed class StoredNameTests
{
    [Theory]
    [InlineData("breath-by-breath.ogg")]
    [InlineData("My Program_AudioRecorder10.wav")]
    [InlineData("Café 2.mp3")]
    [InlineData("a..b.ogg")]
    [InlineData("x")]
    public void PlainNamesJoinTheirFolder(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "solvenna-names", "Demo");

        Assert.Equal(Path.Combine(folder, name), StoredName.Join(folder, name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../ui")]
    [InlineData("..\\ui")]
    [InlineData("Audios/a.ogg")]
    [InlineData("/etc/passwd")]
    [InlineData("C:a.ogg")]
    [InlineData("C:\\a.ogg")]
    [InlineData("file:a.ogg")]
    [InlineData(".hidden.ogg")]
    [InlineData("a\u0000.ogg")]
    [InlineData("a\n.ogg")]
    [InlineData("a\u202e.ogg")]
    [InlineData("a|b.ogg")]
    [InlineData("a*.ogg")]
    public void OtherNamesAreRefused(string? name) => Assert.Null(StoredName.Join("/data/Demo", name));

    [Fact]
    public void NamesUpTo128CharactersAreAccepted()
    {
        Assert.True(StoredName.IsPlain(new string('a', 124) + ".ogg"));
        Assert.False(StoredName.IsPlain(new string('a', 125) + ".ogg"));
    }
}
