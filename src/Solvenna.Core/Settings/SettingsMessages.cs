/*
 * Holds user-facing texts as compile-time constants, without logic or state; an assembly using one
 * carries its own copy, so a changed text needs its users rebuilt.
 */
namespace Solvenna.Core.Settings;

/// <summary>The texts the settings screen, the problem report and the content page show, word for word.</summary>
public static class SettingsMessages
{
    /// <summary>
    /// The trailing space separates the label from the version that follows, as in "App Version:
    /// 1.0.0".
    /// </summary>
    public const string AppVersion = "App Version: ";
    public const string UpdatingUserInfo = "Updating User Info...";
    public const string UserInfoUpdated = "User Info Updated..";
    public const string DownloadingSettings = "Please Wait... Downloading new Settings.";
    public const string SettingsDownloaded = "New Settings Downloaded.";
    public const string UnableToDownload = "Unable to Download. Check Internet Connection.";
    /// <summary>
    /// On the content page a successful fetch replaces this with an empty text, a failed one with
    /// VideoUnreachable.
    /// </summary>
    public const string DownloadingVideo = "Downloading Video...";
    /// <summary>
    /// Not only for lost connections: the content page also shows it when the video's name is
    /// refused before any request, or the finished file cannot be moved into place.
    /// </summary>
    public const string VideoUnreachable = "Unable to connect to the server. Check Internet connection and try later.";
    public const string VideoUpdated = "Video Updated. Go to How It Works to watch updated video...";
    public const string ConvertingMp3 = "Converting mp3:";
    public const string ConvertingOgg = "Converting ogg:";
    public const string Done = "Done...";
    public const string AudioDownloadsComplete = "Audio Downloads Complete";
    public const string EnterDescription = "Please enter a description in the text box before sending";
    public const string ConnectingToServer = "Connecting to Server... Please wait..";
    public const string ProblemSent = "Problem Sent..";
    public const string UnableToSend = "Unable to send.. Check Internet connection.";
    public const string LogEmpty = "Nothing has been written to the report log yet.";

    /// <summary>Between a report's description and the report log attached to it.</summary>
    public const string LogSeparator = "\n\n************\n";
}
