using System.Globalization;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Inbox;

/// <summary>
/// Names of inbox backups: user id + "inboxsettings_" + the local time of the move as
/// "MM-dd-yyyy_hh-mm_tt" + ".xml"; when that is taken, "_" and a random number go before ".xml".
/// </summary>
public static class BackupName
{
    public const string TimePattern = "MM-dd-yyyy_hh-mm_tt";
    public const string Extension = ".xml";

    /// <summary>What every backup name of <paramref name="userId"/> begins with.</summary>
    public static string Prefix(string? userId) => Path.GetFileNameWithoutExtension(InboxStore.FileName(userId)) + "_";

    public static string Plain(string? userId, DateTime local) =>
        Prefix(userId) + local.ToString(TimePattern, CultureInfo.InvariantCulture) + Extension;

    public static string Numbered(string? userId, DateTime local, int number) =>
        Prefix(userId) + local.ToString(TimePattern, CultureInfo.InvariantCulture) + "_" + number.ToString(CultureInfo.InvariantCulture) + Extension;

    /// <summary>
    /// The first free name in <paramref name="folder"/>: the plain one, then one per draw of
    /// <paramref name="retry"/>. Unset when all are taken; the caller then changes nothing.
    /// </summary>
    public static string? Choose(IFileSystem files, string folder, string? userId, DateTime local, IRandom random, BackupRetry retry)
    {
        var plain = Path.Combine(folder, Plain(userId, local));
        if (!files.FileExists(plain))
        {
            return plain;
        }
        foreach (var (min, max) in retry.Draws)
        {
            var numbered = Path.Combine(folder, Numbered(userId, local, random.Range(min, max + 1)));
            if (!files.FileExists(numbered))
            {
                return numbered;
            }
        }
        return null;
    }

    /// <summary>The time a backup name carries; unset for a name not made by <see cref="Plain"/> or <see cref="Numbered"/>.</summary>
    public static DateTime? TimeOf(string? userId, string fileName)
    {
        var prefix = Prefix(userId);
        if (!fileName.StartsWith(prefix, StringComparison.Ordinal) || fileName.Length < prefix.Length + TimePattern.Length + Extension.Length)
        {
            return null;
        }
        var time = fileName.AsSpan(prefix.Length, TimePattern.Length);
        return DateTime.TryParseExact(time, TimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
    }
}
