using System.Text;
using System.Xml;
using BenchmarkDotNet.Attributes;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;

namespace Solvenna.Benchmarks;

/// <summary>
/// Reading the catalogue into the app's model against the yardstick of one plain, standard
/// <see cref="XmlReader"/> pass over the same bytes in the same run (default settings, every node
/// read, every value read as a string); beside it the same pass with the app's reader settings and
/// every text decoded as a field is (Base64 to UTF-8), the least any reader of the catalogue does,
/// and that pass without the decoding. A catalogue of 1000 techniques ("one list") and one
/// of 1000 entries in each of the five lists ("all lists"). The way it was done before the model
/// (a document, then a descendant path per list, each field's inner XML decoded) is measured beside.
/// The model decodes a field when it is first read, so the read alone decodes nothing; the read with
/// every field read once after it is measured too.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class CatalogueBenchmarks
{
    private const int Entries = 1000;

    private byte[] _bytes = [];

    [Params("one list", "all lists")]
    public string Shape { get; set; } = "one list";

    /// <summary>
    /// Compared by exact text with the second Params value: if only one of the two strings is
    /// changed, the larger shape silently shrinks to the small one.
    /// </summary>
    private bool AllLists => Shape == "all lists";

    [GlobalSetup]
    public void Setup()
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<solvenna>\n");
        // Written in both shapes, so "one list" holds 7 × 1000 + 3 = 7003 encoded texts.
        xml.Append("  <settings><appurl>").Append(Fields("https://apps.example/rate", "https://play.example/rate", "/how-it-works/")).Append("</appurl></settings>\n");
        List(xml, "inductions", "induction", i => Fields(
            i.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Relaxation technique number {i}", "audio/inductions/", $"technique-{i}.ogg",
            "audio/previews/", $"technique-{i}-preview.ogg", $"A gentle practice, number {i}: you slow your breath, count it down and let each breath carry a little tension away."));
        if (AllLists)
        {
            List(xml, "musictracks", "music", i => Fields(
                i.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Music track number {i}", "audio/music/", $"track-{i}.mp3",
                "audio/previews/", $"track-{i}-preview.mp3", $"Soft sounds for a quiet mind, track {i}, slow and warm."));
            List(xml, "library", "affirmation", i => Fields(
                i.ToString(System.Globalization.CultureInfo.InvariantCulture), $"sub{i}", $"Category {i / 10}", $"Sub-category {i}", $"Affirmations about theme {i}."));
            // Integer division gives neighbouring affirmations one key: entries 20 to 29 carry
            // sub2, the key of library entry 2.
            List(xml, "affirmations", "affirmation", i => Fields(
                i.ToString(System.Globalization.CultureInfo.InvariantCulture), $"sub{i / 10}", $"I am calm and confident, every day a little more ({i})."));
            // The last field contains markup, but Fields encodes it, so its angle brackets never
            // become elements and an entry keeps four children.
            List(xml, "content", "article", i => Fields(
                i.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Article {i}", $"video-{i}.mp4", $"<p>How it works, part {i}.</p><p>Listen every day.</p>"));
        }
        xml.Append("</solvenna>\n");
        _bytes = Encoding.UTF8.GetBytes(xml.ToString());
    }

    private static void List(StringBuilder xml, string list, string entry, Func<int, string> fields)
    {
        xml.Append("  <").Append(list).Append(">\n");
        for (var i = 1; i <= Entries; i++)
        {
            xml.Append("    <").Append(entry).Append('>').Append(fields(i)).Append("</").Append(entry).Append(">\n");
        }
        xml.Append("  </").Append(list).Append(">\n");
    }

    /// <summary>
    /// Children are named by position (f0, f1, ...). Values need no XML escaping, because Base64
    /// text contains neither angle brackets nor ampersands.
    /// </summary>
    private static string Fields(params string[] values) =>
        string.Concat(values.Select((v, i) => $"<f{i}>{Base64Text.Encode(v)}</f{i}>"));

    [Benchmark(Baseline = true)]
    public long PlainXmlReaderPass()
    {
        using var reader = XmlReader.Create(new MemoryStream(_bytes, writable: false));
        long characters = 0;
        while (reader.Read())
        {
            if (reader.HasValue)
            {
                characters += reader.Value.Length;
            }
        }
        return characters;
    }

    [Benchmark]
    public long XmlReaderPass()
    {
        using var reader = XmlReader.Create(new MemoryStream(_bytes, writable: false), CatalogueReader.SafeSettings);
        long characters = 0;
        while (reader.Read())
        {
            // Indentation between elements arrives as whitespace nodes, not Text, so only field
            // values reach the decoder.
            if (reader.NodeType == XmlNodeType.Text)
            {
                characters += Base64Text.Decode(reader.Value)!.Length;
            }
        }
        return characters;
    }

    [Benchmark]
    public long XmlReaderPassWithoutDecoding()
    {
        using var reader = XmlReader.Create(new MemoryStream(_bytes, writable: false), CatalogueReader.SafeSettings);
        long characters = 0;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Text)
            {
                characters += reader.Value.Length;
            }
        }
        return characters;
    }

    [Benchmark]
    public int CatalogueModelRead()
    {
        var model = CatalogueModel.Read(_bytes);
        return AllLists
            ? model.Inductions.Length + model.Music.Length + model.Library.Length + model.Affirmations.Length + model.Articles.Length + model.AppLinkEntries.Length
            : model.Inductions.Length;
    }

    // The model read and then every field of every entry read once, so each is decoded: what a
    // reader that decodes while parsing costs, for comparison with the read alone.
    [Benchmark]
    public long CatalogueModelReadAndEveryField()
    {
        var model = CatalogueModel.Read(_bytes);
        long characters = 0;
        foreach (var e in model.Inductions)
        {
            characters += e.Id.Length + e.Title.Length + e.Url.Length + e.File.Length + e.Demourl.Length + e.Demo.Length + e.Description.Length;
        }
        if (AllLists)
        {
            foreach (var e in model.Music)
            {
                characters += e.Id.Length + e.Title.Length + e.Url.Length + e.File.Length + e.Demourl.Length + e.Demo.Length + e.Description.Length;
            }
            foreach (var e in model.Library)
            {
                characters += e.Id.Length + e.Subid.Length + e.Title.Length + e.Subtitle.Length + e.Description.Length;
            }
            foreach (var e in model.Affirmations)
            {
                characters += e.Id.Length + e.Subid.Length + e.Text.Length;
            }
            foreach (var e in model.Articles)
            {
                characters += e.Id.Length + e.Title.Length + e.Video.Length + e.Text.Length;
            }
            foreach (var e in model.AppLinkEntries)
            {
                characters += e.RateApple.Length + e.RateDroid.Length + e.HowItWorksVideo.Length;
            }
        }
        return characters;
    }

    [Benchmark]
    public int DocumentAndPaths()
    {
        // Without a resolver the document fetches no external resources. It is complete in memory
        // after Load, so the reader can be closed before the paths are walked.
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new MemoryStream(_bytes, writable: false), CatalogueReader.SafeSettings))
        {
            doc.Load(reader);
        }
        // Each path searches the tree again from the root. The last argument is the number of
        // fields Setup writes per entry: 7 here gives 7000, and all six paths together give 26003.
        var count = Walk(doc, "//inductions/induction", 7);
        if (AllLists)
        {
            // Library and affirmations both name their entries "affirmation", so the parent in the
            // path is what keeps them apart.
            count += Walk(doc, "//musictracks/music", 7) + Walk(doc, "//library/affirmation", 5) +
                Walk(doc, "//affirmations/affirmation", 3) + Walk(doc, "//content/article", 4) + Walk(doc, "//settings/appurl", 3);
        }
        return count;
    }

    private static int Walk(XmlDocument doc, string path, int fields)
    {
        var count = 0;
        foreach (XmlNode node in doc.SelectNodes(path)!)
        {
            var child = node.FirstChild;
            // Ends at the field limit or after the last child, whichever comes first, so an entry
            // with fewer children is counted as far as it goes.
            for (var i = 0; i < fields && child is not null; i++, child = child.NextSibling)
            {
                count += Base64Text.Decode(child.InnerXml)!.Length > 0 ? 1 : 0;
            }
        }
        return count;
    }
}
