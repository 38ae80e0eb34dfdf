using Solvenna.Core.AppState;
using Solvenna.Server.Storage;

namespace Solvenna.Server.Functions;

/// <summary>
/// The received-shares field of the sign-in replies: Base64 of records joined by "\", each
/// "id[first name[file name[text". The two separators are kept out of the texts put there,
/// so a message can never split or shift a record.
/// </summary>
internal static class ShareList
{
    public static string Encode(IEnumerable<Share> shares)
    {
        var records = shares.Select(s => string.Join('[',
            s.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Clean(s.SenderFirstName),
            s.FileName,
            Clean(s.Message.Length > 0 ? s.Message : s.ProgramName))).ToList();
        return records.Count == 0 ? string.Empty : Base64Text.Encode(string.Join('\\', records));
    }

    public static string Clean(string text) => text.Replace('[', '(').Replace('\\', '/');
}
