/*
 * Checks the built-in catalogue and the converter that makes it from JSON. One group of tests
 * reads the committed XML through BuiltIn and Entries and asserts that it matches its source,
 * holds enough content and names audio the service can deliver. The other feeds small JSON texts
 * to CatalogueSource.ToXml and checks the error messages, the field order and the encoding.
 * Entries address fields by position, so the indexes used in the tests depend on the order of the
 * child elements.
 */
using System.Net;
using System.Xml;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;

namespace Solvenna.Server.Tests;

public sealed class CatalogueTests
{
    /// <summary>
    /// With no resolver the document loads nothing from outside its own text.
    /// </summary>
    private static XmlDocument BuiltIn()
    {
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(File.ReadAllText(RepositoryFiles.PathOf("src/Solvenna.Core/Resources/solvennasettings.xml")));
        return document;
    }

    /// <summary>
    /// Turns each node matching the path into an array of its first children, decoded from Base64,
    /// in document order. XmlDocument drops whitespace between elements by default, so index 0 is
    /// the first element. A node with fewer children gives a shorter array, and a path that matches
    /// nothing gives an empty list.
    /// </summary>
    private static List<string[]> Entries(XmlDocument document, string path, int fields) =>
        document.SelectNodes(path)!.Cast<XmlNode>()
            .Select(node => node.ChildNodes.Cast<XmlNode>().Take(fields).Select(f => Base64Text.Decode(f.InnerXml)!).ToArray())
            .ToList();

    [Fact]
    public void CommittedBuiltInCopyIsWhatTheSourceMakes()
    {
        var made = CatalogueSource.FromFile(RepositoryFiles.PathOf("content/catalogue.json"));
        var committed = File.ReadAllText(RepositoryFiles.PathOf("src/Solvenna.Core/Resources/solvennasettings.xml"));
        // When this fails, run tools/write-catalogue.sh and commit the result.
        Assert.Equal(made, committed);
    }

    [Fact]
    public void CatalogueOffersAFullProduct()
    {
        var document = BuiltIn();
        // Single also demands that there is exactly one appurl entry; all three of its links must
        // be non-empty.
        Assert.Equal(3, Entries(document, "//settings/appurl", 3).Single().Count(link => link.Length > 0));
        Assert.True(Entries(document, "//inductions/induction", 7).Count >= 3);
        var music = Entries(document, "//musictracks/music", 7);
        Assert.True(music.Count >= 4);
        Assert.Contains(music, m => m[1] == "- No Music");

        var library = Entries(document, "//library/affirmation", 5);
        var texts = Entries(document, "//affirmations/affirmation", 3);
        var categories = library.GroupBy(entry => entry[2]).ToList();
        Assert.True(categories.Count >= 3);
        Assert.All(categories, c => Assert.True(c.Count() >= 2));
        // Field 1 joins the two lists: every library entry needs exactly ten texts that carry the
        // same value there.
        Assert.All(library, sub => Assert.Equal(10, texts.Count(t => t[1] == sub[1])));

        var articles = Entries(document, "//content/article", 4);
        Assert.True(articles.Count >= 2);
        Assert.EndsWith(".mp4", articles[0][2]);
    }

    [Fact]
    public async Task EveryCatalogueAudioAddressDownloadsAndPreviewsAreLargeEnough()
    {
        await using var service = await TestService.Start();
        var document = BuiltIn();
        var tracks = Entries(document, "//inductions/induction", 7).Concat(Entries(document, "//musictracks/music", 7)).ToList();
        var extensions = new HashSet<string>();
        foreach (var track in tracks)
        {
            // Fields 2 and 3 join to the full track's address, 4 and 5 to the preview's. The full
            // track only has to be non-empty, while the preview must exceed 200,000 bytes.
            foreach (var (address, minimum) in new[] { (track[2] + track[3], 0L), (track[4] + track[5], 200_000L) })
            {
                // Only status and length are checked, so the call returns after the headers
                // instead of buffering whole audio files.
                using var response = await service.Http.GetAsync(
                    TestService.FunctionAddress("downloadAudio") + "&audio=" + Base64Text.Encode(address), HttpCompletionOption.ResponseHeadersRead);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                // A missing Content-Length is null, and null > minimum is false, so it fails here
                // as well.
                Assert.True(response.Content.Headers.ContentLength > minimum, $"{address} is too small");
                extensions.Add(Path.GetExtension(address));
            }
        }
        // The first argument is the required subset: all three extensions must occur among the
        // addresses, and others may too.
        Assert.Superset(new HashSet<string> { ".ogg", ".mp3", ".wav" }, extensions);
    }

    [Theory]
    [InlineData("""{"inductions":[{"id":"1","title":"A","url":"audio/","file":"../x.ogg","demoUrl":"audio/","demo":"d.ogg"}]}""", "inductions[0]: file")]
    [InlineData("""{"music":[{"id":"1","title":"A","url":"audio","file":"x.ogg","demoUrl":"audio/","demo":"d.ogg"}]}""", "must end with")]
    [InlineData("""{"music":[{"id":"1","title":"A","url":"a/","file":"x.ogg","demoUrl":"a/","demo":"d.ogg"},{"id":"1","title":"B","url":"a/","file":"y.ogg","demoUrl":"a/","demo":"e.ogg"}]}""", "used twice")]
    [InlineData("""{"library":[{"category":"C","subcategories":[{"id":"1","subid":"9","title":"S","affirmations":["1","2","3","4","5","6","7","8","9","10","11"]}]}]}""", "at most 10")]
    [InlineData("""{"inductoins":[]}""", "not valid")]
    [InlineData("""{"articles":[{"id":"1"}]}""", "title is missing")]
    public void MistakesInTheSourceAreNamed(string json, string expected)
    {
        // The expected text is only a fragment of the message; a file of "../x.ogg" in the first
        // induction, for example, must be reported with "inductions[0]: file".
        var error = Assert.Throws<CatalogueSourceException>(() => CatalogueSource.ToXml(json));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void FieldsKeepTheirOrderAndTextsSurviveEncoding()
    {
        // The sample mixes XML special characters, umlauts, markup and an empty video. The empty
        // field must still come back as "" in third place, or the text after it would move up one
        // position.
        var xml = CatalogueSource.ToXml("""
            {"inductions":[{"id":"7","title":"Ruhe & <Stille>","url":"audio/","file":"a.ogg","demoUrl":"demo/","demo":"b.ogg","description":"Ä ü"}],
             "articles":[{"id":"1","title":"T","video":"","text":"<p>x</p>"}]}
            """);
        var document = new XmlDocument();
        document.LoadXml(xml);
        Assert.Equal(["7", "Ruhe & <Stille>", "audio/", "a.ogg", "demo/", "b.ogg", "Ä ü"], Entries(document, "//inductions/induction", 7).Single());
        Assert.Equal(["1", "T", "", "<p>x</p>"], Entries(document, "//content/article", 4).Single());
    }
}
