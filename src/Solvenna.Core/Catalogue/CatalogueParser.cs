using System.Collections.Immutable;
using System.Text;
using System.Xml;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// One streaming pass over the catalogue document that collects every kind of entry. An entry is
/// an element with the entry's name whose parent has the list's name, anywhere in the document (no
/// namespace, as the descendant paths select them). Its fields are its child nodes by position, never
/// by name: a comment or text between two fields takes a position and reads as empty, and an
/// element's field is its inner XML, Base64-decoded when it is first read (the text of a field that
/// is one text node is kept as it is until then). An entry with fewer children than its kind has
/// fields is skipped; children past the last field are ignored, and so is anything inside an entry
/// (an entry's field holds no entries of its own). The pass reads to the end, so a document that is
/// not well-formed fails here, wherever the fault is.
/// </summary>
internal static class CatalogueParser
{
    public static CatalogueModel Read(XmlReader reader)
    {
        var names = new Names(reader.NameTable);
        var links = ImmutableArray.CreateBuilder<AppLinks>();
        var inductions = ImmutableArray.CreateBuilder<AudioEntry>();
        var music = ImmutableArray.CreateBuilder<AudioEntry>();
        var library = ImmutableArray.CreateBuilder<LibraryEntry>();
        var affirmations = ImmutableArray.CreateBuilder<AffirmationEntry>();
        var articles = ImmutableArray.CreateBuilder<ArticleEntry>();
        // The names of the open elements; null for one in a namespace, which no path selects.
        var open = new List<string?>();
        var text = new CatalogueText();
        var markup = new StringBuilder();

        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.EndElement)
            {
                open.RemoveAt(open.Count - 1);
                continue;
            }
            if (reader.NodeType != XmlNodeType.Element)
            {
                continue;
            }
            var name = reader.NamespaceURI.Length == 0 ? reader.LocalName : null;
            var parent = open.Count > 0 ? open[^1] : null;
            // Atomized by the reader's name table: the names compare by reference.
            var kind = (parent, name) switch
            {
                _ when name is null || parent is null => Kind.None,
                _ when (object)name == names.AppUrl && (object)parent == names.Settings => Kind.AppLinks,
                _ when (object)name == names.Induction && (object)parent == names.Inductions => Kind.Induction,
                _ when (object)name == names.Music && (object)parent == names.MusicTracks => Kind.Music,
                _ when (object)name == names.Affirmation && (object)parent == names.Library => Kind.Library,
                _ when (object)name == names.Affirmation && (object)parent == names.Affirmations => Kind.Affirmation,
                _ when (object)name == names.Article && (object)parent == names.Content => Kind.Article,
                _ => Kind.None,
            };
            if (kind == Kind.None)
            {
                if (!reader.IsEmptyElement)
                {
                    open.Add(name);
                }
                continue;
            }
            var first = text.Count;
            var count = FieldsOf(kind);
            if (!ReadEntry(reader, count, text, markup))
            {
                text.Truncate(first);
                continue;
            }
            var f = new CatalogueFields(text, first, count);
            switch (kind)
            {
                case Kind.AppLinks:
                    links.Add(new AppLinks(f));
                    break;
                case Kind.Induction:
                    inductions.Add(new AudioEntry(f));
                    break;
                case Kind.Music:
                    music.Add(new AudioEntry(f));
                    break;
                case Kind.Library:
                    library.Add(new LibraryEntry(f));
                    break;
                case Kind.Affirmation:
                    affirmations.Add(new AffirmationEntry(f));
                    break;
                default:
                    articles.Add(new ArticleEntry(f));
                    break;
            }
        }
        return new CatalogueModel(links.DrainToImmutable(), inductions.DrainToImmutable(), music.DrainToImmutable(),
            library.DrainToImmutable(), affirmations.DrainToImmutable(), articles.DrainToImmutable());
    }

    private enum Kind
    {
        None,
        AppLinks,
        Induction,
        Music,
        Library,
        Affirmation,
        Article,
    }

    private static int FieldsOf(Kind kind) => kind switch
    {
        Kind.AppLinks or Kind.Affirmation => 3,
        Kind.Induction or Kind.Music => 7,
        Kind.Library => 5,
        _ => 4,
    };

    // From the entry's start tag to its end tag, where the reader is left. True when it had all
    // its fields, each added to the catalogue's text.
    private static bool ReadEntry(XmlReader reader, int count, CatalogueText fields, StringBuilder markup)
    {
        if (reader.IsEmptyElement)
        {
            return false;
        }
        reader.Read();
        var i = 0;
        while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
        {
            if (i == count)
            {
                reader.Skip();
                continue;
            }
            if (reader.NodeType == XmlNodeType.Element)
            {
                Field(reader, fields, markup);
                i++;
            }
            else
            {
                // A comment, text or processing instruction between the fields: it has no inner
                // XML, so its position reads as empty.
                fields.AddDecoded(string.Empty);
                i++;
                reader.Read();
            }
        }
        return i == count;
    }

    // The field of the element the reader is on: its inner XML, Base64-decoded. A field is nearly
    // always one text node of Base64, kept as the reader gives it and decoded when it is first read;
    // anything else goes by the inner XML as a document reader writes it, decoded now.
    private static void Field(XmlReader reader, CatalogueText fields, StringBuilder markup)
    {
        if (reader.IsEmptyElement)
        {
            fields.AddDecoded(Base64Text.Decode(InnerXml(reader, markup)) ?? string.Empty);
            return;
        }
        reader.Read();
        if (reader.NodeType != XmlNodeType.Text)
        {
            fields.AddDecoded(Base64Text.Decode(InnerXml(reader, markup, null, started: true)) ?? string.Empty);
            return;
        }
        var text = reader.Value;
        reader.Read();
        if (reader.NodeType == XmlNodeType.EndElement && text.AsSpan().IndexOfAny('&', '<', '>') < 0)
        {
            reader.Read();
            fields.Add(text);
            return;
        }
        fields.AddDecoded(Base64Text.Decode(InnerXml(reader, markup, Escape(text), started: true)) ?? string.Empty);
    }

    // The inner XML of the element the reader is on, written as a document reader writes it; the
    // reader is left on the node after the element. A field is nearly always one text node, which
    // needs no writer. Started: the reader is past the start tag already, and first is the text
    // of the first node (as markup), when it was one.
    private static string InnerXml(XmlReader reader, StringBuilder markup, string? first = null, bool started = false)
    {
        if (!started)
        {
            if (reader.IsEmptyElement)
            {
                reader.Read();
                return string.Empty;
            }
            reader.Read();
            if (reader.NodeType == XmlNodeType.Text)
            {
                first = Escape(reader.Value);
                reader.Read();
            }
        }
        if (reader.NodeType == XmlNodeType.EndElement)
        {
            reader.Read();
            return first ?? string.Empty;
        }
        markup.Clear().Append(first);
        while (reader.NodeType != XmlNodeType.EndElement && !reader.EOF)
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    markup.Append(reader.ReadOuterXml());
                    continue;
                case XmlNodeType.Text:
                    markup.Append(Escape(reader.Value));
                    break;
                case XmlNodeType.CDATA:
                    markup.Append("<![CDATA[").Append(reader.Value).Append("]]>");
                    break;
                case XmlNodeType.Comment:
                    markup.Append("<!--").Append(reader.Value).Append("-->");
                    break;
                case XmlNodeType.ProcessingInstruction:
                    markup.Append("<?").Append(reader.Name).Append(' ').Append(reader.Value).Append("?>");
                    break;
                default:
                    markup.Append(reader.Value);
                    break;
            }
            reader.Read();
        }
        reader.Read();
        return markup.ToString();
    }

    // Text as markup: only the three characters a text node must escape.
    private static string Escape(string text) =>
        text.AsSpan().IndexOfAny('&', '<', '>') < 0
            ? text
            : text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    private sealed class Names(XmlNameTable table)
    {
        public readonly string Settings = table.Add("settings");
        public readonly string AppUrl = table.Add("appurl");
        public readonly string Inductions = table.Add("inductions");
        public readonly string Induction = table.Add("induction");
        public readonly string MusicTracks = table.Add("musictracks");
        public readonly string Music = table.Add("music");
        public readonly string Library = table.Add("library");
        public readonly string Affirmations = table.Add("affirmations");
        public readonly string Affirmation = table.Add("affirmation");
        public readonly string Content = table.Add("content");
        public readonly string Article = table.Add("article");
    }
}
