using Solvenna.Core.AppState;

namespace Solvenna.Server.Functions;

/// <summary>The received-shares field of the sign-in replies: the store's records text in Base64, or empty.</summary>
internal static class ShareList
{
    public static string Field(string records) => records.Length == 0 ? string.Empty : Base64Text.Encode(records);
}
