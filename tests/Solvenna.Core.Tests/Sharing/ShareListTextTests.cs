/*
 * Checks how ShareListText.Read turns a share list, Base64 or bare, into records: a backslash
 * parts records, "[" parts fields, and a record needs at least four fields. The tests check what
 * is kept and the row text built from it.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Tests.Sharing;

public sealed class ShareListTextTests
{
    /// <summary>
    /// Count includes the short piece that ends the reading: "5[Bob[f.flz[Hi\6[Cy" gives Count 2
    /// but keeps only Bob. A trailing backslash leaves an empty second piece, with the same result.
    /// </summary>
    [Theory]
    [InlineData("5[Bob[f.flz[Hi\\6[Cy[g.flz[Yo", true, 2, true, 2, "Cy")]
    [InlineData("5[Zoë[f.flz[Grüße 🌙", true, 1, true, 1, "Zoë")]
    [InlineData("5[Bob[f.flz[Hi[extra", true, 1, true, 1, "Bob")]
    [InlineData("5[Bob[f.flz[Hi\\6[Cy", true, 1, false, 2, "Bob")]
    [InlineData("5[Bob[f.flz[Hi\\", true, 1, false, 2, "Bob")]
    [InlineData("", false, 0, false, 1, null)]
    [InlineData("not base64 at all", false, 0, false, 1, null)]
    [InlineData("5[Bob[f.flz[Hi", false, 1, true, 1, "Bob")]
    public void RecordsAreReadUpToTheFirstShortOneFromOneDecoding(string text, bool encode, int records, bool complete, int count, string? lastName)
    {
        var list = ShareListText.Read(encode ? Base64Text.Encode(text) : text);
        Assert.Equal((records, complete, count), (list.Records.Count, list.Complete, list.Count));
        Assert.Equal(lastName, list.Records.Count > 0 ? list.Records[^1].FirstName : null);
    }

    // A row says which program was shared; a record from a service that does not name it keeps the old words.
    [Theory]
    [InlineData("5[Ann[f.flz[Try this[Calm Evening", "Ann Shared the Audio Program \u201CCalm Evening\u201D with you :Try this")]
    [InlineData("5[Ann[f.flz[Calm Evening[Calm Evening", "Ann Shared the Audio Program \u201CCalm Evening\u201D with you")]
    [InlineData("5[Ann[f.flz[Try this[Calm Evening[later", "Ann Shared the Audio Program \u201CCalm Evening\u201D with you :Try this")]
    [InlineData("5[Ann[f.flz[Try this", "Ann Shared an Audio Program with you :Try this")]
    public void ARowNamesTheProgramSharedWhereTheServiceGivesIt(string text, string row)
    {
        // The fifth field names the program; a message equal to it is not repeated, and a sixth
        // field is ignored.
        var record = Assert.Single(ShareListText.Read(Base64Text.Encode(text)).Records);
        Assert.Equal(row, record.RowText);
    }

    [Fact]
    public void ValidBase64ThatIsNotUtf8IsReadAsItStands()
    {
        // 0xC3 0x28 is no valid UTF-8. Decoded bytewise, the three 0x5B ("[") would part four
        // fields; the undecoded Base64 has none, so it counts as one short piece.
        var raw = Convert.ToBase64String(new byte[] { 0xC3, 0x28, 0x5B, 0x5B, 0x5B });
        var list = ShareListText.Read(raw);
        Assert.Equal((0, false, 1), (list.Records.Count, list.Complete, list.Count));
    }
}
