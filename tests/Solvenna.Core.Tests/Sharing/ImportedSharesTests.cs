/*
 * Checks how each account's note of imported shares filters the shares it is offered. Every use of
 * Store builds a new ImportedShares over the same temporary folder, so what one call adds can
 * reach the next only through the note file on disk. The tests write with Add, or put text
 * straight into the file, and read the effect through NotImported.
 */
using Solvenna.Core.Platform;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>The device's note of the received shares each account has imported.</summary>
public sealed class ImportedSharesTests : IDisposable
{
    private static readonly ShareRecord Calm = new("11", "Ann", "a.flz", "Calm");
    private static readonly ShareRecord Dawn = new("12", "Ann", "b.flz", "Dawn");
    private static readonly ShareRecord Dusk = new("13", "Ann", "c.flz", "Dusk");

    private readonly TempDataDirectory _data = new();

    public void Dispose() => _data.Dispose();

    private ImportedShares Store => new(LocalFileSystem.Instance, _data.Path);

    [Fact]
    public void AnImportedShareIsNotOfferedAgainToItsAccountButStillToAnother()
    {
        Assert.True(Store.Add("bob", Calm));

        Assert.Equal([Dawn], Store.NotImported("bob", [Calm, Dawn]));
        Assert.Equal([Calm, Dawn], Store.NotImported("eve", [Calm, Dawn]));
    }

    [Fact]
    public void ANoteOfAShareTheServiceNoLongerListsIsDropped()
    {
        Store.Add("bob", Calm);
        Store.Add("bob", Dawn);

        // Calm has expired on the service.
        Assert.Empty(Store.NotImported("bob", [Dawn]));

        // NotImported also rewrites the note: given only Dawn, it dropped Calm's line and kept
        // Dawn's, as id, tab and file name. Calm is therefore offered again below, next to Dusk,
        // which was never added.
        Assert.Equal(["12\tb.flz"], File.ReadAllLines(Store.PathOf("bob")));
        Assert.Equal([Calm, Dusk], Store.NotImported("bob", [Calm, Dusk]));
    }

    [Theory]
    [InlineData("not a list")]
    [InlineData("\0\0\0")]
    [InlineData("")]
    public void AnUnreadableNoteOffersEveryShare(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Store.PathOf("bob"))!);
        File.WriteAllText(Store.PathOf("bob"), content);

        Assert.Equal([Calm, Dawn], Store.NotImported("bob", [Calm, Dawn]));
    }

    [Fact]
    public void AShareWithoutAnIdIsAlwaysOffered()
    {
        var noId = new ShareRecord("", "Ann", "", "Calm");
        Store.Add("bob", noId);

        Assert.Equal([noId], Store.NotImported("bob", [noId]));
    }
}
