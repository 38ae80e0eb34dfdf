using System.Security.Cryptography;

namespace Solvenna.Server.Security;

/// <summary>Unguessable names made of letters and digits from the system's secure random source.</summary>
internal static class RandomText
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>User ids carry no session behind them, so their length is what keeps them secret.</summary>
    public const int UserIdLength = 24;

    public const int AccessKeyLength = 47;

    public static string LettersAndDigits(int length) =>
        new(RandomNumberGenerator.GetItems<char>(Alphabet, length));

    public static bool IsLettersAndDigits(string text, int length) =>
        text.Length == length && text.All(char.IsAsciiLetterOrDigit);
}
