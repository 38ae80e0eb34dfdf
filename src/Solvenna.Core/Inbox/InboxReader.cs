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
        var doc = new XmlDocument { XmlResolver = null };
        var open = new Stack<string>();
        try
        {
            xml.Read();
            while (!xml.EOF)
            {
                if (xml.NodeType == XmlNodeType.Element && xml.LocalName == ItemElement && xml.Prefix.Length == 0
                    && open.TryPeek(out var parent) && parent == InboxElement)
                {
                    // Reading the item as a node moves past its end tag.
                    var node = doc.ReadNode(xml)!;
                    if (Values(node) is { } values)
                    {
                        items.Add(InboxItems.FromSchemaOrder(values));
                    }
                    else
                    {
                        damaged++;
                    }
                    continue;
                }
                if (xml.NodeType == XmlNodeType.Element && !xml.IsEmptyElement)
                {
                    open.Push(xml.Prefix.Length == 0 ? xml.LocalName : xml.Name);
                }
                else if (xml.NodeType == XmlNodeType.EndElement)
                {
                    open.Pop();
                }
                xml.Read();
            }
        }
        catch (XmlException e)
        {
            return new InboxRead(InboxReadStatus.NotWellFormed, [], 0, e.Message);
        }
        return new InboxRead(InboxReadStatus.Read, items, damaged);
    }

    // The forty decoded values of an item, or unset when it has fewer child nodes.
    private static string[]? Values(XmlNode item)
    {
        var values = new string[InboxSchema.Count];
        var child = item.FirstChild;
        for (var i = 0; i < InboxSchema.Count; i++, child = child.NextSibling)
        {
            if (child is null)
            {
                return null;
            }
            // The text, not the markup: a plain-text value written as "Tom &amp; Jerry" is "Tom & Jerry".
            values[i] = Base64Text.Decode(child.InnerText) ?? string.Empty;
        }
        return values;
    }
}
