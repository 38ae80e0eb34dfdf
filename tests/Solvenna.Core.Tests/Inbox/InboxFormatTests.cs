/*
 * Pins down the inbox file format from both sides: InboxDocument writes items, InboxReader parses
 * them, and the tests compare the result with a hand-written element order or with the sample
 * values. An item is forty elements read by position, so much of the code here is about what
 * shifts, shortens or swaps those positions. The smaller formats that end up in an item, namely
 * volumes, dates and the share file's name and date, have theories of their own. One test builds
 * an item from the state record and checks it by index in the same order.
 */
using System.Text;
using System.Xml;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Program;

namespace Solvenna.Core.Tests.Inbox;

public sealed class InboxFormatTests
{
    // The file order of an item, spelled out: a slip in the schema shows here.
    private static readonly string[] s_fileOrder =
    [
        "name", "Inductionfilename", "Inductionurl", "Inductionfilenamedemo", "Inductionurldemo", "Inductiontitle", "Inductionid",
        "Musicfilename", "Musicurl", "Musicfilenamedemo", "Musicurldemo", "Musictitle", "Musicid",
        "InductionVolume", "AffirmationVolume", "MusicVolume",
        "Affirmation1", "Affirmation2", "Affirmation3", "Affirmation4", "Affirmation5",
        "Affirmation6", "Affirmation7", "Affirmation8", "Affirmation9", "Affirmation10",
        "Affirmationtext1", "Affirmationtext2", "Affirmationtext3", "Affirmationtext4", "Affirmationtext5",
        "Affirmationtext6", "Affirmationtext7", "Affirmationtext8", "Affirmationtext9", "Affirmationtext10",
        "Categoryname", "SubCategoryid", "SubCategoryname", "DateTime",
    ];

    /// <summary>
    /// Compares the text itself at both ends and then loads it with XmlDocument, so the check of
    /// order and values does not depend on InboxReader.
    /// </summary>
    [Fact]
    public void TheDocumentIsTheDeclarationAndRootAroundItemsOfFortyBase64Elements()
    {
        var text = InboxSamples.Document("Calm", "Sleep");

        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"UTF-8\"?><solvenna><inbox><inboxitem><name>" + Base64Text.Encode("Calm") + "</name><Inductionfilename>", text);
        Assert.EndsWith("<DateTime>" + Base64Text.Encode("03/05/2024 02:07 PM") + "</DateTime></inboxitem></inbox></solvenna>", text);
        Assert.DoesNotContain('\n', text);
        // The declaration in the header is the one place with spaces. Behind it the Base64 values
        // and the element names contain none.
        Assert.DoesNotContain(' ', text[InboxDocument.Header.Length..]);
        var doc = new XmlDocument();
        doc.LoadXml(text);
        var items = doc.SelectNodes("//inbox/inboxitem")!.Cast<XmlNode>().ToArray();
        Assert.Equal(2, items.Length);
        Assert.All(items, item => Assert.Equal(s_fileOrder, item.ChildNodes.Cast<XmlNode>().Select(c => c.Name)));
        Assert.Equal(InboxSamples.Values("Sleep"), items[1].ChildNodes.Cast<XmlNode>().Select(c => Base64Text.Decode(c.InnerXml)));
    }

    [Fact]
    public void TheFileIsUtf8WithoutByteOrderMark()
    {
        using var ms = new MemoryStream();
        InboxDocument.Write(ms, [InboxSamples.Item("Café")]);

        // GetBytes adds no byte order mark, so equal arrays prove that the stream starts directly
        // with the declaration.
        Assert.Equal(Encoding.UTF8.GetBytes(InboxSamples.Document("Café")), ms.ToArray());
    }

    /// <summary>
    /// Relaxing is the tricky name: eight letters that also form valid Base64. It survives because
    /// the writer encodes it, so that reading decodes exactly once. The others carry markup
    /// characters or nothing at all.
    /// </summary>
    [Theory]
    [InlineData("Tom & Jerry <3")]
    [InlineData("Relaxing")]
    [InlineData("Don't \"Worry\" ]]>")]
    [InlineData("")]
    public void NamesComeBackAsTheyWereWritten(string name)
    {
        var text = InboxSamples.Document(name);

        Assert.Contains("<name>" + Base64Text.Encode(name) + "</name>", text);
        Assert.Equal([name], InboxSamples.Names(InboxReader.Parse(text)));
    }

    [Fact]
    public void ListFieldsMapToTheirElementsAndTheConstructorTakesTheTitleBeforeTheId()
    {
        var item = InboxSamples.Item("Calm");

        Assert.Equal(("Calm-Inductiontitle", "Calm-Inductionid"), (item.Ititle, item.Iid));
        Assert.Equal(("Calm-SubCategoryid", "Calm-SubCategoryname"), (item.Subcatid, item.Subcat));
        Assert.Equal(("Calm-Affirmation10", "Calm-Affirmationtext1"), (item.Aff10, item.Afft1));
        Assert.Equal(("Calm-Affirmation3", "Calm-Affirmationtext3"), (item.Recording(3), item.Text(3)));
        var v = InboxSamples.Values("Calm");
        // The constructor's order differs from the file's near the end: it takes the subcategory
        // name, index 38, before the id, index 37. Passing the values straight through would swap
        // the two in the file.
        var built = new InboxItems(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15],
            v[16], v[17], v[18], v[19], v[20], v[21], v[22], v[23], v[24], v[25], v[26], v[27], v[28], v[29], v[30], v[31], v[32], v[33], v[34], v[35],
            v[36], v[38], v[37], v[39]);
        Assert.Equal(v, built.ToSchemaOrder());
    }

    /// <summary>
    /// A swap made on one side only, in reading or in writing, would flip the two values on each
    /// pass. Three passes are an odd number, so such flips cannot cancel out before the check.
    /// </summary>
    [Fact]
    public void SubCategoryIdAndNameKeepTheirPositionsThroughRepeatedRewrites()
    {
        var text = InboxSamples.Document("Calm");
        for (var i = 0; i < 3; i++)
        {
            text = InboxDocument.Text(InboxReader.Parse(text).Items);
        }

        var item = Assert.Single(InboxReader.Parse(text).Items);
        Assert.Equal(InboxSamples.Values("Calm"), item.ToSchemaOrder());
        Assert.Equal("Calm-SubCategoryid", item.Subcatid);
    }

    [Fact]
    public void AnIndentedDocumentWithPlainTextValuesOfAnOlderFileReadsAndIsStoredAsBase64WhenRewritten()
    {
        var values = InboxSamples.Values("Tom & Jerry");
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<solvenna>\n  <inbox>\n    <inboxitem>\n");
        for (var i = 0; i < InboxSchema.Count; i++)
        {
            // Only the name is plain text, escaped as XML. It is not valid Base64, so the reader
            // takes it as it stands, while the other 39 values are decoded.
            var value = i == 0 ? "Tom &amp; Jerry" : Base64Text.Encode(values[i]);
            sb.Append("      <").Append(s_fileOrder[i]).Append('>').Append(value).Append("</").Append(s_fileOrder[i]).Append(">\n");
        }
        sb.Append("    </inboxitem>\n  </inbox>\n</solvenna>\n");

        var read = InboxReader.Parse(sb.ToString());

        Assert.True(read.IsComplete);
        Assert.Equal(values, Assert.Single(read.Items).ToSchemaOrder());
        // The rewritten text has neither the indentation nor the plain name, and equals what a
        // direct write of the same item gives.
        Assert.Equal(InboxSamples.Document("Tom & Jerry"), InboxDocument.Text(read.Items));
    }

    /// <summary>
    /// The columns are the document, the names expected from it and the number of damaged items. An
    /// inbox counts at any depth and under any root, but items in another list do not. An item with
    /// 39 children is skipped and counted, while one with 41 is still read.
    /// </summary>
    public static TheoryData<string, string[], int> Documents => new()
    {
        { "<solvenna><inbox></inbox></solvenna>", [], 0 },
        { "<other><deep><inbox>" + Item("A") + "</inbox></deep></other>", ["A"], 0 },
        { "<solvenna><inbox>" + Item("A") + Short("B") + Item("C") + "</inbox></solvenna>", ["A", "C"], 1 },
        { "<solvenna><inbox>" + Item("A").Replace("</name>", "</name><extra>x</extra>") + "</inbox></solvenna>", ["A"], 0 },
        { "<solvenna><inbox>" + Item("A").Replace("</name>", "</name><!-- note -->") + "</inbox></solvenna>", ["A"], 0 },
        { "<solvenna><list>" + Item("A") + "</list><inbox>" + Item("B") + "</inbox></solvenna>", ["B"], 0 },
    };

    private static string Item(string name) => InboxDocument.ItemText(InboxSamples.Item(name));

    /// <summary>
    /// Drops the last element, which leaves 39 children: one too few for an item to be read.
    /// </summary>
    private static string Short(string name) => Item(name).Replace("<DateTime>" + Base64Text.Encode("03/05/2024 02:07 PM") + "</DateTime>", "");

    [Theory]
    [MemberData(nameof(Documents))]
    public void ItemsAreTheInboxItemsOfAnyInboxTakenByPosition(string document, string[] names, int damaged)
    {
        var read = InboxReader.Parse(document);

        Assert.Equal(InboxReadStatus.Read, read.Status);
        Assert.Equal(names, InboxSamples.Names(read));
        Assert.Equal(damaged, read.Damaged);
        Assert.Equal(damaged == 0, read.IsComplete);
    }

    /// <summary>
    /// The comment takes index 1, so the file name moves from 1 to 2 and the subcategory name from
    /// 38 to 39. That pushes the date to a forty-first place, where it is lost, and the item still
    /// counts as read.
    /// </summary>
    [Fact]
    public void ATextOrCommentBetweenElementsShiftsThePositionsAndAFortyFirstChildIsDropped()
    {
        var read = InboxReader.Parse("<solvenna><inbox>" + Item("A").Replace("</name>", "</name><!--x-->") + "</inbox></solvenna>");

        var values = Assert.Single(read.Items).ToSchemaOrder();
        Assert.Equal("x", values[1]);
        Assert.Equal("A-Inductionfilename", values[2]);
        Assert.Equal("A-SubCategoryname", values[39]);
        Assert.DoesNotContain("03/05/2024", InboxDocument.Text(read.Items));
    }

    /// <summary>
    /// The third document is well-formed, but its DTD gets it refused with the same status as
    /// broken text.
    /// </summary>
    [Theory]
    [InlineData("<solvenna><inbox><inboxitem>")]
    [InlineData("not xml")]
    [InlineData("<!DOCTYPE solvenna [<!ENTITY e \"Calm\">]><solvenna><inbox></inbox></solvenna>")]
    public void ADocumentThatIsNotWellFormedOrHasADtdGivesNoItems(string document)
    {
        var read = InboxReader.Parse(document);

        Assert.Equal(InboxReadStatus.NotWellFormed, read.Status);
        Assert.Empty(read.Items);
        Assert.False(read.IsComplete);
    }

    /// <summary>
    /// The seventh digit is rounded, so 0.123456789 ends in 8. Small values must not turn into
    /// exponent form, and NaN, which has no decimal form, is written as 0.
    /// </summary>
    [Theory]
    [InlineData(0.6f, "0.6")]
    [InlineData(1f, "1")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(0.123456789f, "0.1234568")]
    [InlineData(0f, "0")]
    [InlineData(0.00001f, "0.00001")]
    [InlineData(float.NaN, "0")]
    public void VolumesAreWrittenAsPlainDecimalsOfSevenSignificantDigits(float volume, string text) =>
        Assert.Equal(text, VolumeText.Format(volume));

    /// <summary>
    /// A number outside 0 to 1 is accepted and moved to the nearer end, while text that is no
    /// number fails and leaves 0. The comma case keeps parsing independent of the machine's
    /// culture.
    /// </summary>
    [Theory]
    [InlineData("0.6", true, 0.6f)]
    [InlineData("1.5", true, 1f)]
    [InlineData("-2", true, 0f)]
    [InlineData("0,6", false, 0f)]
    [InlineData("", false, 0f)]
    [InlineData("NaN", false, 0f)]
    public void StoredVolumesAreReadBackClamped(string text, bool ok, float volume)
    {
        Assert.Equal(ok, VolumeText.TryParse(text, out var v));
        Assert.Equal(volume, v);
    }

    /// <summary>
    /// Hour 0 is written as 12 AM and hour 12 as 12 PM. The 30 seconds passed in do not show in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(14, 7, "03/05/2024 02:07 PM")]
    [InlineData(0, 5, "03/05/2024 12:05 AM")]
    [InlineData(12, 0, "03/05/2024 12:00 PM")]
    public void DatesUseTheTwelveHourClock(int hour, int minute, string text) =>
        Assert.Equal(text, InboxDate.Format(new DateTime(2024, 3, 5, hour, minute, 30)));

    [Fact]
    public void TheSaveItemIsBuiltFromTheStateRecord()
    {
        var stat = new StatScript
        {
            selectedInductionid = "i7",
            selectedInductiontitle = "Body Scan",
            selectedMusicfilename = "rain.ogg",
            selectedSubCategoryid = "s3",
            selectedSubCategoryname = "Confidence",
            selectedCategoryname = "Self",
            InductionVolume = 0.6f,
            AffirmationVolume = 1f,
            MusicVolume = 1f / 3f,
            Affirmation10 = "calmAudioRecorder10.wav",
            Affirmationtext1 = "I am calm",
        };

        // Name and date are not taken from the state here, so they are set on the copied record
        // before it becomes an item.
        var values = (stat.Design with { Name = "Calm", Date = "03/05/2024 02:07 PM" }).ToItem().ToSchemaOrder();

        Assert.Equal("Calm", values[0]);
        Assert.Equal(("Body Scan", "i7", "rain.ogg"), (values[5], values[6], values[7]));
        Assert.Equal(("0.6", "1", "0.3333333"), (values[13], values[14], values[15]));
        Assert.Equal(("calmAudioRecorder10.wav", "I am calm"), (values[25], values[26]));
        Assert.Equal(("Self", "s3", "Confidence", "03/05/2024 02:07 PM"), (values[36], values[37], values[38], values[39]));
        // A field left unset in the state arrives as empty text, so the item still has its forty
        // values.
        Assert.Equal("", values[1]);
    }

    /// <summary>
    /// The first name decides: without one, the program's name stays alone even if a last name is
    /// known. With a first name only, the separating space remains at the end.
    /// </summary>
    [Theory]
    [InlineData("Calm", "Ann", "Lee", "Calm By Ann Lee")]
    [InlineData("Calm", "", "Lee", "Calm")]
    [InlineData("Calm", null, null, "Calm")]
    [InlineData("Calm", "Ann", null, "Calm By Ann ")]
    public void TheShareFileNamesTheSender(string program, string? first, string? last, string name) =>
        Assert.Equal(name, ShareFileText.Name(program, first, last));

    /// <summary>
    /// Addresses are compared without regard to case. Two empty addresses do not count as the same
    /// person, so that item gets the current time instead of its own date.
    /// </summary>
    [Theory]
    [InlineData("Me@Example.com", "me@example.COM", "01/02/2023 09:15 AM")]
    [InlineData("friend@example.com", "me@example.com", "03/05/2024 02:07 PM")]
    [InlineData("", "", "03/05/2024 02:07 PM")]
    public void ASharedItemKeepsItsDateOnlyWhenSharedToOneself(string recipient, string own, string date) =>
        Assert.Equal(date, ShareFileText.Date(recipient, own, "01/02/2023 09:15 AM", new DateTime(2024, 3, 5, 14, 7, 0)));

    [Fact]
    public void TheShareFileIsAOneItemInboxDocument()
    {
        var read = InboxReader.Parse(ShareFileText.Document(InboxSamples.Item("Calm By Ann Lee")));

        Assert.Equal(["Calm By Ann Lee"], InboxSamples.Names(read));
    }
}
