using System.Xml;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Inbox;

/// <summary>
/// Reads inbox documents (the inbox file, the share file, an imported inbox) in one pass, with
/// the catalogue's settings: no DTD, nothing resolved, blanks between elements ignored. Items
/// are the "inboxitem" elements directly inside an "inbox" element anywhere in the document;
/// their values are taken by position (first child node, then its next siblings), never by
/// element name, so a comment or text between elements takes a position. Each value is
/// Base64-decoded; a value that is not Base64 (older files wrote plain text) is used as it is.
/// </summary>
public static class InboxReader
{
    private const string InboxElement = "inbox";
    private const string ItemElement = "inboxitem";

    /// <summary>Reads the file at <paramref name="path"/>; a missing file is an empty inbox.</summary>
    public static InboxRead ReadFile(IFileSystem files, string path)
    {
        if (!files.FileExists(path))
        {
            return InboxRead.Empty;
        }
        try
        {
            using var stream = files.OpenRead(path);
            return Read(stream);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return new InboxRead(InboxReadStatus.Failed, [], 0, e.Message);
        }
    }

    public static InboxRead Parse(string text)
    {
        using var reader = new StringReader(text);
        using var xml = XmlReader.Create(reader, CatalogueReader.SafeSettings);
        return Read(xml);
    }

    /// <summary>Reads a document from <paramref name="stream"/>; I/O errors go to the caller.</summary>
    public static InboxRead Read(Stream stream)
    {
        using var xml = XmlReader.Create(stream, CatalogueReader.SafeSettings);
        return Read(xml);
    }

    private static InboxRead Read(XmlReader xml)
    {
        var items = new List<InboxItems>();
        var damaged = 0;
        // Names are compared as the reader's atomized strings; the open element at each depth
        // tells whether an item stands directly inside an inbox.
        var inbox = xml.NameTable.Add(InboxElement);
        var item = xml.NameTable.Add(ItemElement);
        var open = new List<string?>();
        var chars = new char[1024];
        try
        {
            while (xml.Read())
            {
                if (xml.NodeType != XmlNodeType.Element)
                {
                    continue;
                }
                var depth = xml.Depth;
                var name = xml.NamespaceURI.Length == 0 ? xml.LocalName : null;
                if (ReferenceEquals(name, item) && depth > 0 && ReferenceEquals(open[depth - 1], inbox))
                {
                    if (ReadItem(xml, ref chars) is { } values)
                    {
                        items.Add(InboxItems.FromSchemaOrder(values));
                    }
                    else
                    {
                        damaged++;
                    }
                    continue;
                }
                if (!xml.IsEmptyElement)
                {
                    if (open.Count <= depth)
                    {
                        open.Add(name);
                    }
                    else
                    {
                        open[depth] = name;
                    }
                }
            }
        }
        catch (XmlException e)
        {
            return new InboxRead(InboxReadStatus.NotWellFormed, [], 0, e.Message);
        }
        return new InboxRead(InboxReadStatus.Read, items, damaged);
    }

    // The forty decoded values of the item the reader stands on, taken by position: every child
    // node counts (an element gives its text, a comment or text node its own). Unset when there
    // are fewer than forty. The reader is left on the item's end tag.
    private static string[]? ReadItem(XmlReader xml, ref char[] chars)
    {
        if (xml.IsEmptyElement)
        {
            return null;
        }
        var depth = xml.Depth;
        var values = new string[InboxSchema.Count];
        var count = 0;
        Next(xml);
        while (xml.Depth > depth)
        {
            string? value = null;
            if (xml.NodeType == XmlNodeType.Element)
            {
                // The text, not the markup: a plain-text value written as "Tom &amp; Jerry" is "Tom & Jerry".
                var length = ElementText(xml, ref chars);
                value = count < InboxSchema.Count ? Base64Text.Decode(chars.AsSpan(0, length)) : string.Empty;
            }
            else if (xml.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Comment
                or XmlNodeType.ProcessingInstruction or XmlNodeType.SignificantWhitespace)
            {
                value = Base64Text.Decode(xml.Value) ?? string.Empty;
            }
            if (value is not null)
            {
                if (count < InboxSchema.Count)
                {
                    values[count] = value;
                }
                count++;
            }
            Next(xml);
        }
        return count >= InboxSchema.Count ? values : null;
    }

    // Collects the text inside the element the reader stands on (all of it, as a node's inner
    // text) into chars, straight from the reader's buffer; returns its length. The reader is
    // left on the element's end tag.
    private static int ElementText(XmlReader xml, ref char[] chars)
    {
        if (xml.IsEmptyElement)
        {
            return 0;
        }
        var depth = xml.Depth;
        var length = 0;
        Next(xml);
        while (xml.Depth > depth)
        {
            if (xml.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace)
            {
                if (xml.CanReadValueChunk)
                {
                    int n;
                    do
                    {
                        if (length == chars.Length)
                        {
                            Array.Resize(ref chars, chars.Length * 2);
                        }
                        n = xml.ReadValueChunk(chars, length, chars.Length - length);
                        length += n;
                    }
                    while (n > 0);
                }
                else
                {
                    var value = xml.Value;
                    if (length + value.Length > chars.Length)
                    {
                        Array.Resize(ref chars, Math.Max(chars.Length * 2, length + value.Length));
                    }
                    value.CopyTo(chars.AsSpan(length));
                    length += value.Length;
                }
            }
            Next(xml);
        }
        return length;
    }

    private static void Next(XmlReader xml)
    {
        if (!xml.Read())
        {
            throw new XmlException("The document ends inside an item.");
        }
    }
}
