using System.Text.RegularExpressions;
using Solvenna.Core.AppState;

namespace Solvenna.Core.Accounts;

/// <summary>
/// The auto-login file "ui": up to five Base64 lines — e-mail address, the word "autologin" when
/// automatic sign-in is on, user id, first name, last name. It never holds a password.
/// </summary>
public static partial class AutoLoginFile
{
    public const string FileName = "ui";

    public const string AutoLoginWord = "autologin";

    /// <summary>What the file remembers; each line may be unset.</summary>
    public sealed record Remembered(string? Email, bool AutoLogin, string? UserId, string? FirstName, string? LastName);

    /// <summary>
    /// Reads the file; unset when it is missing or names a user id that is not a plain token
    /// (ids name the user's files, so anything else means nobody is remembered).
    /// </summary>
    public static Remembered? Read(string path)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            lines = File.ReadLines(path).Take(5).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string? Line(int i) => i < lines.Length ? Base64Text.Decode(lines[i]) : null;
        var id = Line(2);
        if (!string.IsNullOrEmpty(id) && !IsValidUserId(id))
        {
            return null;
        }
        return new Remembered(Line(0), Line(1) == AutoLoginWord, id, Line(3), Line(4));
    }

    /// <summary>Writes the file: all five lines with automatic sign-in on, the e-mail line alone with it off.</summary>
    public static void Write(string path, string? email, bool autoLogin, string? userId, string? firstName, string? lastName)
    {
        var lines = autoLogin
            ? new[] { email, AutoLoginWord, userId, firstName, lastName }.Select(Base64Text.Encode)
            : new[] { Base64Text.Encode(email) };
        AtomicFile.WriteAllText(path, string.Join("\n", lines) + "\n");
    }

    /// <summary>A user id is letters and digits only, 1 to 64 of them.</summary>
    public static bool IsValidUserId(string? id) => id is not null && UserIdPattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9]{1,64}$")]
    private static partial Regex UserIdPattern();
}
