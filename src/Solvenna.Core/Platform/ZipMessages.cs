namespace Solvenna.Core.Platform;

/// <summary>The words for each archive result, shown after the screen's own error prefix.</summary>
public static class ZipMessages
{
    /// <summary>The code followed by what it means, and the detail when there is one: "2 (wrong password)".</summary>
    public static string Describe(ZipStatus status, string? detail)
    {
        var text = status switch
        {
            ZipStatus.Done => "done",
            ZipStatus.WrongPassword => "wrong password: this archive was made for another account",
            ZipStatus.Damaged => "the archive is damaged or incomplete",
            ZipStatus.NotAllowed => "the archive holds something that is not allowed",
            ZipStatus.OutOfSpace => "there is not enough free space on this device",
            _ => "a file could not be read or written",
        };
        return string.IsNullOrEmpty(detail) ? $"{(int)status} ({text})" : $"{(int)status} ({text}: {detail})";
    }
}
