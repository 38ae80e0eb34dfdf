/*
 * Checks how AutoLoginFile.Read turns the remembered-user file into a Remembered value when lines
 * are missing, too long or malformed. Each test writes a file named "ui" in its own temporary
 * directory, reads it back and compares the whole record. A theory feeds a table of line sets,
 * mostly Base64 built by B, and a separate fact covers one enormous line.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Accounts;

public sealed class AutoLoginFileTests
{
    private static readonly string LongEmail = new string('a', 242) + "@example.com"; // 254 characters
    private static readonly string LongName = new('n', 769); // its Base64 line is 1028 characters

    /// <summary>
    /// Limits seen here: an e-mail address passes at 254 characters and is dropped at 255, and an
    /// oversized name is dropped alone. An unusable user id also clears the automatic flag and both
    /// names, while a file that ends before the user id keeps the flag.
    /// </summary>
    public static TheoryData<string, string[], AutoLoginFile.Remembered> Files => new()
    {
        { "all five lines", [B("ann@example.com"), B("autologin"), B("Ann17"), B("Ann"), B("Lee")], new("ann@example.com", true, "Ann17", "Ann", "Lee") },
        { "longest e-mail address", [B(LongEmail), B("autologin"), B("Ann17")], new(LongEmail, true, "Ann17", null, null) },
        { "e-mail address one too long", [B("a" + LongEmail), B("autologin"), B("Ann17"), B("Ann")], new(null, true, "Ann17", "Ann", null) },
        { "name line over 1 KB", [B("ann@example.com"), B("autologin"), B("Ann17"), B(LongName), B("Lee")], new("ann@example.com", true, "Ann17", null, "Lee") },
        { "literal line over 1 KB", [new string('x', 1025), B("autologin")], new(null, true, null, null, null) },
        { "user id that is no plain token", [B("ann@example.com"), B("autologin"), B("../escape"), B("Ann"), B("Lee")], new("ann@example.com", false, null, null, null) },
        { "user id line over 1 KB", [B("ann@example.com"), B("autologin"), B(new string('1', 800)), B("Ann")], new("ann@example.com", false, null, null, null) },
        { "e-mail address only", [B("ann@example.com")], new("ann@example.com", false, null, null, null) },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void EachLineIsCappedAndABadUserIdKeepsOnlyTheEmail(string what, string[] lines, AutoLoginFile.Remembered expected)
    {
        _ = what;
        using var data = new TempDataDirectory();
        var path = data.File("ui");
        File.WriteAllText(path, string.Join("\n", lines) + "\n");

        Assert.Equal(expected, AutoLoginFile.Read(path));
    }

    [Fact]
    public void AHugeLineIsNotRemembered()
    {
        using var data = new TempDataDirectory();
        var path = data.File("ui");
        // Five million is a multiple of four, so the text would decode as Base64; only its length
        // can rule it out.
        File.WriteAllText(path, new string('Q', 5_000_000));

        Assert.Equal(new AutoLoginFile.Remembered(null, false, null, null, null), AutoLoginFile.Read(path));
    }

    private static string B(string text) => Base64Text.Encode(text);
}
