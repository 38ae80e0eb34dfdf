using System.Buffers;
using System.Text;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Inbox;

/// <summary>
/// Writes the inbox document: the declaration and root, then each item as its forty elements
/// in file order, each holding the Base64 of its value, with no blanks or line breaks anywhere.
/// Base64 holds no markup, so a name like "Tom &amp; Jerry &lt;3" needs no escaping.
/// </summary>
public static class InboxDocument
{
    public const string Header = "<?xml version=\"1.0\" encoding=\"UTF-8\"?><solvenna><inbox>";
    public const string Footer = "</inbox></solvenna>";
    public const string ItemStart = "<inboxitem>";
    public const string ItemEnd = "</inboxitem>";

    /// <summary>UTF-8 without a byte-order mark.</summary>
    public static Encoding Encoding { get; } = new UTF8Encoding(false);

    private static readonly string[] s_starts = InboxSchema.Elements.Select(e => "<" + e + ">").ToArray();
    private static readonly string[] s_ends = InboxSchema.Elements.Select(e => "</" + e + ">").ToArray();
    private static readonly byte[][] s_startBytes = s_starts.Select(Encoding.UTF8.GetBytes).ToArray();
    private static readonly byte[][] s_endBytes = s_ends.Select(Encoding.UTF8.GetBytes).ToArray();
    private static readonly byte[] s_headerBytes = Encoding.UTF8.GetBytes(Header);
    private static readonly byte[] s_footerBytes = Encoding.UTF8.GetBytes(Footer);
    private static readonly byte[] s_itemStartBytes = Encoding.UTF8.GetBytes(ItemStart);
    private static readonly byte[] s_itemEndBytes = Encoding.UTF8.GetBytes(ItemEnd);

    /// <summary>The whole document text.</summary>
    public static string Text(IEnumerable<InboxItems> items)
    {
        var writer = new StringWriter();
        Write(writer, items);
        return writer.ToString();
    }

    /// <summary>One complete item, as the item writer appends it.</summary>
    public static string ItemText(InboxItems item)
    {
        var writer = new StringWriter();
        WriteItem(writer, item);
        return writer.ToString();
    }

    /// <summary>Writes the document to <paramref name="stream"/> in UTF-8; the stream stays open.</summary>
    public static void Write(Stream stream, IEnumerable<InboxItems> items)
    {
        // Everything the document holds is ASCII (tags and Base64), so it is put together as
        // bytes: the values go from their UTF-8 bytes straight to Base64 in the output buffer.
        using var output = new InboxBytes(stream);
        output.Write(s_headerBytes);
        foreach (var item in items)
        {
            var values = item.ToSchemaOrder();
            output.Write(s_itemStartBytes);
            for (var i = 0; i < InboxSchema.Count; i++)
            {
                output.Write(s_startBytes[i]);
                output.WriteBase64(values[i]);
                output.Write(s_endBytes[i]);
            }
            output.Write(s_itemEndBytes);
        }
        output.Write(s_footerBytes);
        output.Flush();
    }

    public static void Write(TextWriter writer, IEnumerable<InboxItems> items)
    {
        writer.Write(Header);
        foreach (var item in items)
        {
            WriteItem(writer, item);
        }
        writer.Write(Footer);
    }

    public static void WriteItem(TextWriter writer, InboxItems item)
    {
        var values = item.ToSchemaOrder();
        writer.Write(ItemStart);
        for (var i = 0; i < InboxSchema.Count; i++)
        {
            writer.Write(s_starts[i]);
            WriteBase64(writer, values[i]);
            writer.Write(s_ends[i]);
        }
        writer.Write(ItemEnd);
    }

    // The same text as Base64Text.Encode, written without the two intermediate strings.
    private static void WriteBase64(TextWriter writer, string value)
    {
        if (value.Length == 0)
        {
            return;
        }
        var byteCount = Encoding.UTF8.GetMaxByteCount(value.Length);
        var bytes = ArrayPool<byte>.Shared.Rent(byteCount);
        var chars = ArrayPool<char>.Shared.Rent(((byteCount + 2) / 3) * 4);
        try
        {
            var n = Encoding.UTF8.GetBytes(value, bytes);
            Convert.TryToBase64Chars(bytes.AsSpan(0, n), chars, out var written);
            writer.Write(chars, 0, written);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>The value as an element holds it: the state record's Base64.</summary>
    public static string Encode(string? value) => Base64Text.Encode(value);
}
