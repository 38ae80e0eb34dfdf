/*
 * Parses the catalogue JSON into a private object tree, checks it, and writes it out as XML with
 * Base64 fields. ToXml drives the three steps in order, deserialize, Check, Write, and Write
 * relies on Check having passed because it tests nothing itself. FirstArticleVideo reads the same
 * JSON but goes through neither Check nor Write. Mistakes found by ToXml surface as
 * CatalogueSourceException, the first one found ending the run. The only state shared between
 * calls is the serializer options.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Xml;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// Turns the human-readable catalogue (catalogue.json) into the catalogue document the app reads:
/// every field Base64, fields in their fixed order, one list element per kind of entry. The built-in
/// copy and the document the server publishes are both made here, so they cannot drift apart.
/// </summary>
public static class CatalogueSource
{
    /// <summary>
    /// Disallowing unmapped members turns a misspelled field name into a JsonException, which ToXml
    /// reports; otherwise the value would be dropped silently. Case-insensitive names let "demoUrl"
    /// in the source fill DemoUrl.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The catalogue document for a catalogue.json text; a mistake in the source raises <see cref="CatalogueSourceException"/> naming the entry.</summary>
    public static string ToXml(string json)
    {
        Source source;
        try
        {
            // Only the JSON literal null deserializes to null and gets this message. A text with
            // nothing in it makes the parser throw JsonException instead, so it is reported below
            // as not valid.
            source = JsonSerializer.Deserialize<Source>(json, Json) ?? throw new CatalogueSourceException("The catalogue source is empty.");
        }
        catch (JsonException e)
        {
            throw new CatalogueSourceException($"The catalogue source is not valid: {e.Message}");
        }
        // Has to come before Write, so that no document is produced from a source with a mistake
        // in it.
        Check(source);
        return Write(source);
    }

    /// <summary>The video file name of the first article (the one the home screen shows), or null.</summary>
    public static string? FirstArticleVideo(string json)
    {
        // A parse error leaves here as a plain JsonException, not wrapped as in ToXml, and the
        // name is returned without the plain-name check.
        var source = JsonSerializer.Deserialize<Source>(json, Json);
        var name = source?.Articles.FirstOrDefault()?.Video;
        return string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Reads a catalogue.json file and makes its document.</summary>
    public static string FromFile(string path, Platform.IFileSystem? files = null) =>
        ToXml(Platform.FileSystemExtensions.ReadAllText(files ?? Platform.LocalFileSystem.Instance, path));

    private static string Write(Source source)
    {
        var text = new StringBuilder();
        // The newline is fixed to "\n" so the same source gives the same text on every platform.
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
            OmitXmlDeclaration = false,
        };
        // Numbers run from 1 through the whole library and do not restart per sub-category: with
        // three texts in the first and two in the second, the ids are 1 to 3 and then 4 and 5. The
        // query is lazy and runs when List walks it below.
        var affirmations = source.Library.SelectMany(c => c.Subcategories)
            .SelectMany(sub => sub.Affirmations.Select(text => (sub.Subid, Text: text)))
            .Select((a, i) => (Number: (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), a.Subid, a.Text));
        // The writer buffers, so this block must close, which flushes it into the builder, before
        // the text is read.
        using (var xml = XmlWriter.Create(new StringWriterUtf8(text), settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("solvenna");
            // The links are a single object, wrapped in a one-item list so that settings gets the
            // same list and entry shape as the other sections.
            List(xml, "settings", "appurl", [source.AppLinks], l =>
                [("appleurl", l.AppleRating), ("droidurl", l.AndroidRating), ("howitworksurl", l.HowItWorksVideo)]);
            List(xml, "inductions", "induction", source.Inductions, TrackFields);
            List(xml, "musictracks", "music", source.Music, TrackFields);
            // One entry per sub-category, with the category's name repeated as its title. A
            // category without sub-categories therefore leaves no trace in the document.
            List(xml, "library", "affirmation", source.Library.SelectMany(c => c.Subcategories.Select(sub => (c.Category, Sub: sub))), e =>
                [("id", e.Sub.Id), ("subid", e.Sub.Subid), ("title", e.Category), ("subtitle", e.Sub.Title), ("description", e.Sub.Description)]);
            List(xml, "affirmations", "affirmation", affirmations, a => [("id", a.Number), ("subid", a.Subid), ("text", a.Text)]);
            List(xml, "content", "article", source.Articles, a => [("id", a.Id), ("title", a.Title), ("video", a.Video), ("text", a.Text)]);
            xml.WriteEndElement();
            xml.WriteEndDocument();
        }
        return text.Append('\n').ToString();
    }

    private static (string, string?)[] TrackFields(Track t) =>
        [("id", t.Id), ("title", t.Title), ("url", t.Url), ("file", t.File), ("demourl", t.DemoUrl), ("demo", t.Demo), ("description", t.Description)];

    // One list element of the document: an entry element for each item, its fields in their fixed order.
    private static void List<T>(XmlWriter xml, string list, string entry, IEnumerable<T> items, Func<T, (string Name, string? Value)[]> fields)
    {
        // Written even when there are no items, so every section is present in the document.
        xml.WriteStartElement(list);
        foreach (var item in items)
        {
            xml.WriteStartElement(entry);
            foreach (var (name, value) in fields(item))
            {
                Field(xml, name, value);
            }
            xml.WriteEndElement();
        }
        xml.WriteEndElement();
    }

    private static void Field(XmlWriter xml, string name, string? value)
    {
        // A field without a value still gets its element, which keeps the number and order of
        // fields the same in every entry. The full end element writes a start and end tag even
        // when the content is empty.
        xml.WriteStartElement(name);
        xml.WriteString(Base64Text.Encode(value));
        xml.WriteFullEndElement();
    }

    private static void Check(Source source)
    {
        CheckTracks("inductions", source.Inductions);
        CheckTracks("music", source.Music);
        // Declared outside the loops, so a subid must be unique across the whole library, not just
        // its category. The written affirmations refer to their sub-category by subid alone, and a
        // repeated one would mix the texts of two. Comparison is ordinal: "a1" and "A1" are
        // different.
        var subids = new HashSet<string>(StringComparer.Ordinal);
        for (var c = 0; c < source.Library.Count; c++)
        {
            var category = source.Library[c];
            Require($"library[{c}]", "category", category.Category);
            for (var s = 0; s < category.Subcategories.Count; s++)
            {
                var sub = category.Subcategories[s];
                var where = $"library[{c}].subcategories[{s}]";
                Require(where, "id", sub.Id);
                Require(where, "subid", sub.Subid);
                Require(where, "title", sub.Title);
                if (!subids.Add(sub.Subid!))
                {
                    throw new CatalogueSourceException($"{where}: the subid \"{sub.Subid}\" is used twice.");
                }
                // The designer has ten slots; an eleventh text would never be seen.
                if (sub.Affirmations.Count > 10)
                {
                    throw new CatalogueSourceException($"{where}: a sub-category has at most 10 affirmations, this one has {sub.Affirmations.Count}.");
                }
            }
        }
        for (var a = 0; a < source.Articles.Count; a++)
        {
            Require($"articles[{a}]", "id", source.Articles[a].Id);
            Require($"articles[{a}]", "title", source.Articles[a].Title);
            PlainName($"articles[{a}]", "video", source.Articles[a].Video, optional: true);
        }
    }

    private static void CheckTracks(string list, List<Track> tracks)
    {
        // A new set for each list, so a technique and a music track may share an id, but two
        // tracks of one list may not.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tracks.Count; i++)
        {
            var where = $"{list}[{i}]";
            var track = tracks[i];
            Require(where, "id", track.Id);
            Require(where, "title", track.Title);
            PlainName(where, "file", track.File, optional: false);
            PlainName(where, "demo", track.Demo, optional: false);
            if (!ids.Add(track.Id!))
            {
                throw new CatalogueSourceException($"{where}: the id \"{track.Id}\" is used twice.");
            }
            // Either prefix may be left out. With "audio" and "rain.mp3" the joined result would
            // be "audiorain.mp3", so "audio" is refused and "audio/" passes.
            foreach (var (name, url) in new[] { ("url", track.Url), ("demoUrl", track.DemoUrl) })
            {
                // The app joins the prefix and the file name with no separator of its own.
                if (!string.IsNullOrEmpty(url) && !url.EndsWith('/'))
                {
                    throw new CatalogueSourceException($"{where}: {name} \"{url}\" must end with \"/\".");
                }
            }
        }
    }

    private static void Require(string where, string name, string? value)
    {
        // Blank text counts as missing. Callers use the value with "!" after this returns, relying
        // on the throw for null.
        if (string.IsNullOrWhiteSpace(value))
        {
            throw new CatalogueSourceException($"{where}: {name} is missing.");
        }
    }

    // The app caches these files under their own names, so only plain names are allowed.
    private static void PlainName(string where, string name, string? value, bool optional)
    {
        if (string.IsNullOrEmpty(value))
        {
            if (!optional)
            {
                throw new CatalogueSourceException($"{where}: {name} is missing.");
            }
            return;
        }
        // Refuses "a/b.mp3", " a.mp3" and also "a..mp3", since two dots in a row are rejected
        // anywhere; "a.1.mp3" passes. A name of spaces only fails here through the Trim
        // comparison, even where the name is optional.
        if (value.Contains('/') || value.Contains('\\') || value.Contains("..") || value.Trim() != value)
        {
            throw new CatalogueSourceException($"{where}: {name} \"{value}\" must be a plain file name.");
        }
    }

    /// <summary>
    /// An XmlWriter over a TextWriter takes the encoding named in the XML declaration from that
    /// writer, not from its settings. A plain StringWriter reports UTF-16, which the declaration
    /// would then state.
    /// </summary>
    private sealed class StringWriterUtf8(StringBuilder builder) : StringWriter(builder, System.Globalization.CultureInfo.InvariantCulture)
    {
        public override Encoding Encoding => new UTF8Encoding(false);
    }

    /// <summary>
    /// The initial values stand for sections the JSON leaves out: a missing list stays empty and is
    /// written as an empty section.
    /// </summary>
    private sealed class Source
    {
        public AppLinks AppLinks { get; set; } = new();
        public List<Track> Inductions { get; set; } = [];
        public List<Track> Music { get; set; } = [];
        public List<LibraryCategory> Library { get; set; } = [];
        public List<Article> Articles { get; set; } = [];
    }

    private sealed class AppLinks
    {
        public string? AppleRating { get; set; }
        public string? AndroidRating { get; set; }
        public string? HowItWorksVideo { get; set; }
    }

    // What every entry of the source has: its id and its title.
    private abstract class Entry
    {
        /// <summary>
        /// Null when the source leaves it out, which Check then reports with the entry's position.
        /// </summary>
        public string? Id { get; set; }
        public string? Title { get; set; }
    }

    private sealed class Track : Entry
    {
        public string? Url { get; set; }
        public string? File { get; set; }
        public string? DemoUrl { get; set; }
        public string? Demo { get; set; }
        public string? Description { get; set; }
    }

    private sealed class LibraryCategory
    {
        public string? Category { get; set; }
        public List<Subcategory> Subcategories { get; set; } = [];
    }

    private sealed class Subcategory : Entry
    {
        public string? Subid { get; set; }
        public string? Description { get; set; }
        /// <summary>
        /// The order here decides the ids in the document, so inserting a text shifts the number of
        /// every later one in the library.
        /// </summary>
        public List<string> Affirmations { get; set; } = [];
    }

    private sealed class Article : Entry
    {
        public string? Video { get; set; }
        public string? Text { get; set; }
    }
}
