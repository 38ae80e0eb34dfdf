/*
 * Checks how catalogue XML becomes typed entries, both from a string through CatalogueModel.Parse
 * and from raw bytes through CatalogueModel.Read. The rules pinned here are that a list is found
 * by name at any depth, that the children of an entry are taken by position, and that an entry
 * with too few children is left out. The one-pass reading is compared with a second, slower
 * reading over an XmlDocument, so the expected values of the odd documents are computed instead of
 * written out. The last tests cover byte encodings and input that has to end in an XmlException.
 */
using System.Text;
using System.Xml;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

public sealed class CatalogueReaderTests
{
    /// <summary>
    /// Parses the text and copies the inductions into an array, so that a test can index them. Each
    /// call parses afresh.
    /// </summary>
    private static AudioEntry[] Inductions(string xml) => [.. CatalogueModel.Parse(xml).Inductions];

    [Theory]
    [InlineData("<catalogue>{0}</catalogue>")]
    [InlineData("<solvenna><deeper><still>{0}</still></deeper></solvenna>")]
    public void RootNameAndNestingDoNotMatter(string shape)
    {
        // The two entries replace {0} in the shape. The list thus sits directly under the root in
        // one row and two levels deeper in the other, and both must give the same titles in
        // document order.
        var xml = string.Format(System.Globalization.CultureInfo.InvariantCulture, shape, List("inductions", Induction("Body Scan"), Induction("Breath")));
        Assert.Equal(new[] { "Body Scan", "Breath" }, Inductions(xml).Select(e => e.Title));
    }

    [Fact]
    public void FieldsAreReadByPositionNotName()
    {
        // Seven values follow the element name, one for each part of AudioEntry in the order of
        // its constructor: id, title, url, file, demo url, demo, description.
        var one = Inductions(Document(List("inductions", Entry("induction", "7", "Calm", "audio/", "calm.mp3", "demo/", "d.mp3", "text"))))[0];
        Assert.Equal(new AudioEntry("7", "Calm", "audio/", "calm.mp3", "demo/", "d.mp3", "text"), one);
        // FullAddress joins the url and the file: "audio/" and "calm.mp3" give "audio/calm.mp3",
        // while File keeps the bare name.
        Assert.Equal("audio/calm.mp3", one.FullAddress);
        Assert.Equal("calm.mp3", one.File);

        // With the first two values exchanged, "Calm" must arrive as the id and "7" as the title,
        // which shows that position alone decides.
        var swapped = Document(List("inductions", Entry("induction", "Calm", "7", "audio/", "calm.mp3", "demo/", "d.mp3", "text")));
        Assert.Equal(("Calm", "7"), (Inductions(swapped)[0].Id, Inductions(swapped)[0].Title));
    }

    [Fact]
    public void CommentBetweenFieldsShiftsTheRest()
    {
        // The comment goes in after the second field, the title, and takes the third place, which
        // belongs to the url. The later values each move one place on: "audio/" becomes the file,
        // "calm.mp3" the demo url, "demo/" the demo and "d.mp3" the description, while "text"
        // drops out as an eighth child.
        var entry = Entry("induction", "7", "Calm", "audio/", "calm.mp3", "demo/", "d.mp3", "text").Replace("</f1>", "</f1><!-- note -->", StringComparison.Ordinal);
        var read = Inductions(Document(List("inductions", entry)))[0];
        Assert.Equal("Calm", read.Title);
        Assert.Equal("audio/", read.File);
        Assert.Equal("d.mp3", read.Description);
    }

    [Fact]
    public void EighthChildIsIgnoredAndShortEntriesAreSkipped()
    {
        // The first entry has eight values, so "extra" is surplus and "desc" remains the seventh.
        // The second has three, too few for an induction, and must vanish without disturbing its
        // neighbour.
        var xml = Document(List(
            "inductions",
            Entry("induction", "1", "Long", "u/", "f.ogg", "d/", "g.ogg", "desc", "extra"),
            Entry("induction", "2", "Short", "u/")));
        var read = Inductions(xml);
        Assert.Single(read);
        Assert.Equal("desc", read[0].Description);
    }

    [Fact]
    public void FieldThatIsNotBase64IsUsedLiterally()
    {
        // A space and an exclamation mark cannot occur in this place in Base64, so decoding must
        // fall back to the text as written. The empty elements must come out as empty strings, not
        // null.
        var xml = Document(List("inductions", "<induction><a>1</a><b>plain title!</b><c/><d/><e/><f/><g/></induction>"));
        var read = Inductions(xml)[0];
        Assert.Equal("plain title!", read.Title);
        Assert.Equal(string.Empty, read.Url);
    }

    [Fact]
    public void EveryKindIsReadInOnePassAndTheLastAppLinksEntryWins()
    {
        // The two link entries stand at opposite ends with the lists between them, so the reader
        // has to go on to the end of the document to find the one that counts.
        var xml = Document(
            Links("a1", "d1", "v1"),
            List("inductions", Induction("Calm")),
            List("musictracks", Entry("music", "m1", "Rain", "u/", "rain.ogg", "d/", "rain-demo.ogg", "Soft rain")),
            List("library", Entry("affirmation", "1", "s1", "Health", "Sleep", "About sleep")),
            List("affirmations", Entry("affirmation", "9", "s1", "I sleep well")),
            List("content", Entry("article", "1", "Welcome", "intro.mp4", "Hello<br />there")),
            Links("a2", "d2", "v2"));

        var model = CatalogueModel.Parse(xml);

        Assert.Equal(new AppLinks("a2", "d2", "v2"), model.Links);
        // Links gives the last entry, but the earlier one is still kept in AppLinkEntries.
        Assert.Equal(2, model.AppLinkEntries.Length);
        Assert.Equal("Calm", Assert.Single(model.Inductions).Title);
        Assert.Equal("rain.ogg", Assert.Single(model.Music).File);
        Assert.Equal(new LibraryEntry("1", "s1", "Health", "Sleep", "About sleep"), Assert.Single(model.Library));
        Assert.Equal(new AffirmationEntry("9", "s1", "I sleep well"), Assert.Single(model.Affirmations));
        // The markup in the article text has to survive as text, line break element included.
        Assert.Equal(new ArticleEntry("1", "Welcome", "intro.mp4", "Hello<br />there"), Assert.Single(model.Articles));
        // A document without a link entry gives null, so callers of Links must allow for that.
        Assert.Null(CatalogueModel.Parse(Document()).Links);
    }

    /// <summary>
    /// Encoded form of a known title, for the rows below that write their XML by hand.
    /// </summary>
    private static readonly string Calm = Base64Text.Encode("Calm");

    // Odd but well-formed documents: the one-pass reader must read them exactly as a document
    // reader with descendant paths does.
    public static TheoryData<string, string> OddDocuments => new()
    {
        { "comment, instruction and CDATA between fields", $"<r><inductions><induction><a>1</a><!--c--><?pi data?><![CDATA[x]]><b>{Calm}</b><c/><d/><e/></induction></inductions></r>" },
        { "text between fields", $"<r><inductions><induction>lead<a>1</a>mid<b>{Calm}</b><c/><d/><e/></induction></inductions></r>" },
        { "markup inside a field", "<r><inductions><induction><a>x<b k='1'>&amp;&lt;y&gt;\"'</b>z<!--c--><?p v?><?q?><![CDATA[<d>]]></a><b><i xmlns='urn:a'><j/></i></b><c>t&amp;u</c><d>&#13;</d><e/><f/><g/></induction></inductions></r>" },
        { "a field in a namespace", $"<r><inductions><induction><a xmlns='urn:f'>{Calm}</a><b xmlns='urn:f'><c>x</c>y</b><c/><d/><e/><f/><g/></induction></inductions></r>" },
        { "preserved white space", $"<r><inductions xml:space='preserve'> <induction> <a> {Calm} </a> <b/> <c/> </induction> </inductions></r>" },
        { "lists in a namespace are not selected", $"<r xmlns='urn:d'><inductions><induction><a>{Calm}</a><b/><c/><d/><e/><f/><g/></induction></inductions></r>" },
        { "prefixed names are not selected", $"<r xmlns:p='urn:p'><p:inductions><induction><a/><b/><c/><d/><e/><f/><g/></induction></p:inductions><inductions><p:induction><a/><b/><c/><d/><e/><f/><g/></p:induction></inductions></r>" },
        { "the root is a list", "<inductions><induction><a/><b/><c/><d/><e/><f/><g/></induction><induction/></inductions>" },
        { "entries of two lists side by side", "<r><library><affirmation><a>1</a><b>2</b><c>3</c><d>4</d><e>5</e></affirmation></library><affirmations><affirmation><a>1</a><b>2</b><c>3</c></affirmation></affirmations><x><affirmation><a/><b/><c/></affirmation></x></r>" },
        { "an entry that is not in its list", "<r><induction><a/><b/><c/><d/><e/><f/><g/></induction><musictracks><x><music><a/><b/><c/><d/><e/><f/><g/></music></x></musictracks></r>" },
        { "empty and short entries", "<r><content><article/><article><a/><b/><c/></article><article><a/><b/><c/><d/></article><article><a/><b/><c/><d/><e><f/></e></article></content></r>" },
    };

    [Theory]
    [MemberData(nameof(OddDocuments))]
    public void OnePassReadsLikeADocumentReaderWithDescendantPaths(string what, string xml)
    {
        // The label names the row in the test results; the discard marks the parameter as used.
        _ = what;
        var model = CatalogueModel.Parse(xml);
        // Builds the expected side. It is loaded under CatalogueReader.SafeSettings because fields
        // are counted by node: a setting that keeps or drops comments or white space moves the
        // positions, so a plain load could give a different answer for the same text.
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xml), CatalogueReader.SafeSettings))
        {
            doc.Load(reader);
        }

        // The number passed for each kind equals the number of properties in the projection beside
        // it, in reading order. Both must change together when an entry gains or loses a field.
        // The string arrays are compared element by element.
        Assert.Equal(DocumentEntries(doc, "//inductions/induction", 7), model.Inductions.Select(e => new[] { e.Id, e.Title, e.Url, e.File, e.Demourl, e.Demo, e.Description }));
        Assert.Equal(DocumentEntries(doc, "//musictracks/music", 7), model.Music.Select(e => new[] { e.Id, e.Title, e.Url, e.File, e.Demourl, e.Demo, e.Description }));
        Assert.Equal(DocumentEntries(doc, "//library/affirmation", 5), model.Library.Select(e => new[] { e.Id, e.Subid, e.Title, e.Subtitle, e.Description }));
        Assert.Equal(DocumentEntries(doc, "//affirmations/affirmation", 3), model.Affirmations.Select(e => new[] { e.Id, e.Subid, e.Text }));
        Assert.Equal(DocumentEntries(doc, "//content/article", 4), model.Articles.Select(e => new[] { e.Id, e.Title, e.Video, e.Text }));
    }

    // The document reader the model replaces: select by path, fields by first child and next
    // sibling, each field's inner XML decoded.
    private static IEnumerable<string[]> DocumentEntries(XmlDocument doc, string path, int count)
    {
        // The paths carry no prefix, so they match names without a namespace; lists in a default
        // or prefixed namespace give nothing here.
        foreach (XmlNode node in doc.SelectNodes(path)!)
        {
            var fields = new List<string>();
            // Any kind of child node uses up a place, not just elements. In the row with a
            // comment, an instruction and CDATA after the first field, these take places two to
            // four and the title text lands in the fifth, the demo url. Stopping at count ignores
            // surplus children.
            for (var child = node.FirstChild; child is not null && fields.Count < count; child = child.NextSibling)
            {
                // InnerXml keeps nested markup as text. A null result from decoding becomes an
                // empty string, so the field still holds its place.
                fields.Add(Base64Text.Decode(child.InnerXml) ?? string.Empty);
            }
            // Too few children means no entry. Of the articles with 0, 3, 4 and 5 children in the
            // last odd document, the two with at least 4 are returned.
            if (fields.Count == count)
            {
                yield return [.. fields];
            }
        }
    }

    [Theory]
    [InlineData("utf-16", true)] // little-endian, with its byte-order mark
    [InlineData("utf-16BE", true)]
    [InlineData("utf-8", true)] // with its byte-order mark
    [InlineData("iso-8859-1", false)]
    public void BytesAreReadByTheirByteOrderMarkAndDeclaration(string encodingName, bool withMark)
    {
        // The same name selects the encoder and goes into the XML declaration, so bytes and
        // declaration agree.
        var encoding = Encoding.GetEncoding(encodingName);
        // The accented letters stand directly in the markup, where a wrong choice of encoding
        // would garble them. The second list also shows that lists of the same name are joined in
        // document order.
        var xml = $"<?xml version=\"1.0\" encoding=\"{encodingName}\"?><solvenna><inductions>{Induction("Ruhe")}</inductions>" +
            "<inductions><induction><a>Grüße</a><b>Ünïcödé title</b><c/><d/><e/><f/><g/></induction></inductions></solvenna>";
        // GetBytes writes no byte-order mark, so it is put in front by hand. The ISO-8859-1 row
        // has none and must be read by its declaration alone.
        var bytes = (withMark ? encoding.GetPreamble() : []).Concat(encoding.GetBytes(xml)).ToArray();

        var model = CatalogueModel.Read(bytes);

        Assert.Equal(["Ruhe", "Ünïcödé title"], model.Inductions.Select(e => e.Title));
        Assert.Equal("Grüße", model.Inductions[1].Id);
    }

    /// <summary>
    /// Each row fails for a different reason: a declaration that contradicts the bytes, an unknown
    /// encoding name, an element left open, content after the root, a document type declaration,
    /// and no bytes at all.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "UTF-8 that declares UTF-16", Encoding.UTF8.GetBytes($"<?xml version=\"1.0\" encoding=\"UTF-16\"?><solvenna>{List("inductions", Induction("x"))}</solvenna>") },
        { "an encoding nobody knows", Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"x-solvenna\"?><solvenna/>") },
        { "not XML", Encoding.UTF8.GetBytes("<html>maintenance") },
        { "a broken end", Encoding.UTF8.GetBytes(Document(List("inductions", Induction("x"))) + "<extra>") },
        { "a DTD", Encoding.UTF8.GetBytes("<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><x>&e;</x>") },
        { "nothing", [] },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void DocumentThatCannotBeReadRaisesAnXmlError(string what, byte[] bytes)
    {
        _ = what;
        // Assert.Throws accepts exactly this type. An error of another kind, for instance one
        // about the unknown encoding name, would fail the test, so callers can rely on catching
        // XmlException.
        Assert.Throws<XmlException>(() => CatalogueModel.Read(bytes));
    }
}
