using Solvenna.Core.AppState;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The received-shares data of a sign-in reply: Base64 of records separated by "\", each made of
/// the fields id "[" first name "[" file "[" text; further fields are ignored.
/// </summary>
public static class ShareListText
{
    /// <summary>
    /// The records in order. Reading stops at the first record with fewer than four fields: the
    /// records before it are kept and <paramref name="complete"/> is false.
    /// </summary>
    public static IReadOnlyList<ShareRecord> Parse(string datastring, out bool complete)
    {
        var records = new List<ShareRecord>();
        complete = true;
        var decoded = Base64Text.Decode(datastring) ?? string.Empty;
        foreach (var record in decoded.Split('\\'))
        {
            var f = record.Split('[');
            if (f.Length < 4)
            {
                complete = false;
                break;
            }
            records.Add(new ShareRecord(f[0], f[1], f[2], f[3]));
        }
        return records;
    }

    /// <summary>The number of records the text holds, as the list is sized before it is filled.</summary>
    public static int Count(string datastring) => (Base64Text.Decode(datastring) ?? string.Empty).Split('\\').Length;
}
