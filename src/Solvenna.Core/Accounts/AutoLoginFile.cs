using System.Text.RegularExpressions;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;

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

    /// <summary>Longest line kept, in bytes; the file's own lines are far shorter.</summary>
    public const int MaxLineBytes = 1024;

    /// <summary>Longest e-mail address remembered.</summary>
    public const int MaxEmailLength = 254;

    // Enough for five lines at the cap; what lies beyond is not a file this app wrote.
    private const int MaxReadChars = 16 * 1024;

    /// <summary>
    /// Reads the file; unset when it is missing. A line longer than <see cref="MaxLineBytes"/> and
    /// an e-mail address longer than <see cref="MaxEmailLength"/> are not remembered. A user id
    /// that is not a plain token (ids name the user's files) drops the automatic sign-in and the
    /// account, and keeps only the e-mail address for the sign-in form.
    /// </summary>
    public static Remembered? Read(string path, IFileSystem? files = null)
    {
        files ??= LocalFileSystem.Instance;
        string?[] lines;
        try
        {
            if (!files.FileExists(path))
            {
                return null;
            }
            lines = ReadLines(files, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        string? Line(int i) => i < lines.Length && lines[i] is { } line ? Base64Text.Decode(line) : null;
        var email = Line(0);
        if (email is not null && email.Length > MaxEmailLength)
        {
            email = null;
        }
        // An id line that was too long to keep is refused like an id that is no plain token.
        var id = Line(2);
        var idRefused = lines.Length > 2 && lines[2] is null;
        if (idRefused || (!string.IsNullOrEmpty(id) && !IsValidUserId(id)))
        {
            return new Remembered(email, false, null, null, null);
        }
        return new Remembered(email, Line(1) == AutoLoginWord, id, Line(3), Line(4));
    }

    // The first five lines, split as text lines are (LF, CR or CRLF); an over-long line is unset.
    // Reading stops at the fifth line or after MaxReadChars, so a huge file is never held.
    private static string?[] ReadLines(IFileSystem files, string path)
    {
        using var reader = files.OpenText(path);
        var lines = new List<string?>(5);
        var line = new System.Text.StringBuilder();
        var tooLong = false;
        var read = 0;
        void EndLine()
        {
            var text = line.ToString();
            lines.Add(tooLong || System.Text.Encoding.UTF8.GetByteCount(text) > MaxLineBytes ? null : text);
            line.Clear();
            tooLong = false;
        }
        while (lines.Count < 5)
        {
            var c = reader.Read();
            if (c < 0 || ++read > MaxReadChars)
            {
                if (line.Length > 0 || tooLong)
                {
                    tooLong |= c >= 0;
                    EndLine();
                }
                break;
            }
            if (c == '\r' || c == '\n')
            {
                if (c == '\r' && reader.Peek() == '\n')
                {
                    reader.Read();
                }
                EndLine();
            }
            else if (line.Length <= MaxLineBytes)
            {
                line.Append((char)c);
            }
            else
            {
                tooLong = true;
            }
        }
        return lines.ToArray();
    }

    /// <summary>Writes the file: all five lines with automatic sign-in on, the e-mail line alone with it off.</summary>
    public static void Write(string path, string? email, bool autoLogin, string? userId, string? firstName, string? lastName, IFileSystem? files = null)
    {
        var lines = autoLogin
            ? new[] { email, AutoLoginWord, userId, firstName, lastName }.Select(Base64Text.Encode)
            : new[] { Base64Text.Encode(email) };
        AtomicFile.WriteAllText(files ?? LocalFileSystem.Instance, path, string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// Writes the e-mail line followed by four empty lines: what the settings screen leaves when
    /// automatic sign-in is switched off there. It reads back as the e-mail address alone.
    /// </summary>
    public static void WriteWithoutAutoLogin(string path, string? email, IFileSystem? files = null) =>
        AtomicFile.WriteAllText(files ?? LocalFileSystem.Instance, path, Base64Text.Encode(email) + "\n\n\n\n\n");

    /// <summary>A user id is letters and digits only, 1 to 64 of them.</summary>
    public static bool IsValidUserId(string? id) => id is not null && UserIdPattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9]{1,64}$")]
    private static partial Regex UserIdPattern();
}
