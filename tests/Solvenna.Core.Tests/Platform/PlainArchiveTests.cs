/*
 * Checks both sides of the app's zip writer: an archive made without a password can be opened by
 * anyone, and one made with a password is encrypted. The results are inspected with ZipFile
 * directly, so the app's own reader does not vouch for its writer. The first test then gives the
 * plain archive to the app's extraction, which must refuse it and write nothing.
 */
using ICSharpCode.SharpZipLib.Zip;
using Solvenna.Core.Platform;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

/// <summary>Archives without a password (the packing tool's), and that they never pass for an archive of the app's own.</summary>
public sealed class PlainArchiveTests : IDisposable
{
    private readonly TempDataDirectory _data = new();
    private readonly ZipRuns _zip = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void APlainArchiveOpensWithoutAPasswordAndIsRefusedWhereAnEncryptedOneIsExpected()
    {
        File.WriteAllText(_data.File("rain.mp3"), "mp3 bytes");
        File.WriteAllText(_data.File("rain.mp3.meta"), "meta");
        var pack = _zip.Zip.NewPlainArchive(_data.File("rain.mp3.flz"));
        // Add returns how many files it took. A missing file counts as 0 and does not stop the
        // archive from being written.
        Assert.Equal(1, pack.Add(_data.File("rain.mp3"), 9));
        Assert.Equal(1, pack.Add(_data.File("rain.mp3.meta"), 9));
        Assert.Equal(0, pack.Add(_data.File("missing.mp3"), 9));

        var result = _zip.Finish(pack.Write());

        Assert.Equal(ZipStatus.Done, result.Status);
        // Opened without a password. The block closes the archive again before the extraction
        // below needs it.
        using (var zip = new ZipFile(_data.File("rain.mp3.flz")))
        {
            Assert.All(zip.Cast<ZipEntry>(), e => Assert.False(e.IsCrypted));
            using var reader = new StreamReader(zip.GetInputStream(zip.GetEntry("rain.mp3.meta")));
            Assert.Equal("meta", reader.ReadToEnd());
        }
        Directory.CreateDirectory(_data.File("Import"));
        var extraction = _zip.Extract(_data.File("rain.mp3.flz"), _data.File("Import"), ZipPurpose.Share, "any password");
        // Any refusal will do here; the empty Import folder is the firmer check.
        Assert.NotEqual(ZipStatus.Done, extraction.Status);
        Assert.Empty(Directory.GetFileSystemEntries(_data.File("Import")));
    }

    [Fact]
    public void AnArchiveWithAPasswordIsStillEncrypted()
    {
        File.WriteAllText(_data.File("a.txt"), "secret");
        // Files are stored under their bare name, so the entry is found as "a.txt" without its
        // folder.
        Assert.Equal(ZipStatus.Done, _zip.Pack(_data.File("a.flz"), "pass-word", _data.File("a.txt")).Status);
        using var zip = new ZipFile(_data.File("a.flz"));
        Assert.True(zip.GetEntry("a.txt").IsCrypted);
    }
}
