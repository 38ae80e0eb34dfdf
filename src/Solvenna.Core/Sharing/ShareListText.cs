using System.Buffers;
using System.Text;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The received-shares data of a sign-in reply: Base64 of records separated by "\", each made of
/// the fields id "[" first name "[" file "[" text, then the program's name where the service
/// gives it (a record from an older service has four fields); further fields are ignored.
/// </summary>
public static class ShareListText
{
    /// <summary>
    /// The records in order. Reading stops at the first record with fewer than four fields: the
    /// records before it are kept and <paramref name="complete"/> is false.
    /// </summary>
    public static IReadOnlyList<ShareRecord> Parse(string datastring, out bool complete)
    {
        var list = Read(datastring);
        complete = list.Complete;
        return list.Records;
    }

    /// <summary>The number of records the text holds, as the list is sized before it is filled.</summary>
    public static int Count(string datastring) => Read(datastring).Count;

    /// <summary>
    /// The records (up to the first one short of its four fields), whether every record had
    /// them, and how many records the text holds, from one decoding of the data.
    /// </summary>
    public static ShareList Read(string datastring)
    {
        // A long list decodes into a pooled buffer and is split on its bytes ("\" and "[" never
        // occur inside a multi-byte UTF-8 sequence), so it makes no large strings.
        var rented = ArrayPool<byte>.Shared.Rent((datastring.Length * 3 / 4) + 3);
        try
        {
            if (datastring.Length > 0
                && Convert.TryFromBase64String(datastring, rented, out var written)
                && System.Text.Unicode.Utf8.IsValid(rented.AsSpan(0, written)))
            {
                return Split(rented.AsSpan(0, written));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
        // Empty or not Base64 text: the codec hands it back as it is.
        return Split(Encoding.UTF8.GetBytes(Base64Text.Decode(datastring) ?? string.Empty));
    }

    private static ShareList Split(ReadOnlySpan<byte> text)
    {
        var records = new List<ShareRecord>();
        var complete = true;
        var count = text.Count((byte)'\\') + 1;
        var fields = new string[5];
        foreach (var range in text.Split((byte)'\\'))
        {
            var record = text[range];
            var n = 0;
            fields[4] = string.Empty;
            foreach (var field in record.Split((byte)'['))
            {
                if (n < 5)
                {
                    fields[n] = Encoding.UTF8.GetString(record[field]);
                }
                n++;
            }
            if (n < 4)
            {
                complete = false;
                break;
            }
            records.Add(new ShareRecord(fields[0], fields[1], fields[2], fields[3], fields[4]));
        }
        return new ShareList(records, complete, count);
    }
}

/// <summary>The records of a received-shares list, whether all had their four fields, and how many the text held.</summary>
public sealed record ShareList(IReadOnlyList<ShareRecord> Records, bool Complete, int Count);
