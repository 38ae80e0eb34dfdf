using Solvenna.Core.Scene;

namespace Solvenna.Core.Media;

/// <summary>
/// The fetches the screens make, with the cache rule, assumed size and messages each one uses.
/// The screens pass their own objects; everything else is fixed here.
/// </summary>
public static class AudioFetches
{
    public const string PreviewError = "Error Downloading Music, Check Internet connection or try later.";
    public const string PreviewGiveUp = "Problem with Download. Try later.";
    public const string OptionsError = "Error Downloading Audio, Check Internet connection or try later.";
    public const string EditorError = "Error downloading: Please check internet connection or try later.";
    public const string PlayerErrorPrefix = "Error: ";

    public const int PreviewAssumedSize = 562754;
    public const int OptionsPreviewAssumedSize = 752754;
    public const int InductionAssumedSize = 5896356;
    public const int MusicAssumedSize = 22852854;

    /// <summary>A cached technique, track or preview counts only above this size.</summary>
    public const int CatalogueMinSize = 200000;

    /// <summary>A recording the player loads counts only above this size.</summary>
    public const int PlayerRecordingMinSize = 35;

    /// <summary>The preview screen's fetch of a technique's or track's preview into "Demo".</summary>
    public static AudioFetch PreviewScreen(AudioKind? previewtype, string? demofileurl, string? demofilename, AudioSource audio, SceneObject? progress, Label? downloaderror, Action? completed) => new()
    {
        Folder = "Demo",
        FileName = demofilename,
        fileurl = demofileurl,
        minsize = CatalogueMinSize,
        audio = audio,
        type = previewtype,
        assumedsize = PreviewAssumedSize,
        ForwardSlashes = true,
        Progress = progress,
        HideProgressWhenDone = true,
        MessageLabel = downloaderror,
        ErrorMessage = PreviewError,
        GiveUpMessage = PreviewGiveUp,
        Completed = completed,
    };

    /// <summary>The options screen's preview of the chosen technique or track; gives up without a message.</summary>
    public static AudioFetch OptionsPreview(AudioKind type, string? demofileurl, string? demofilename, AudioSource audio, SceneObject? progress, Label? optionsError, Action? completed) => new()
    {
        Folder = "Demo",
        FileName = demofilename,
        fileurl = demofileurl,
        minsize = 40,
        audio = audio,
        type = type,
        assumedsize = OptionsPreviewAssumedSize,
        ForwardSlashes = true,
        Progress = progress,
        HideProgressWhenDone = true,
        MessageLabel = optionsError,
        ErrorMessage = OptionsError,
        Completed = completed,
    };

    /// <summary>The options screen's load of one recording, half a second after it is asked for.</summary>
    public static AudioFetch OptionsRecording(string? affirmation, AudioSource audio, Label? optionsError, Action? completed) => new()
    {
        Folder = RecordingNames.Folder,
        FileName = affirmation,
        Recording = true,
        WaitSeconds = 0.5,
        minsize = 40,
        audio = audio,
        type = AudioKind.Affirmation,
        MessageLabel = optionsError,
        ErrorMessage = OptionsError,
        Completed = completed,
    };

    /// <summary>The player's load of the program's full technique ("induction") or track ("music") into "Audios".</summary>
    public static AudioFetch Player(AudioKind kind, string? fileurl, string? filename, bool? download, AudioSource audio, SceneObject? progress, Label? label, Action? completed) => new()
    {
        Folder = "Audios",
        FileName = filename,
        fileurl = fileurl,
        downloadfile = download,
        minsize = CatalogueMinSize,
        audio = audio,
        type = kind,
        assumedsize = kind == AudioKind.Music ? MusicAssumedSize : InductionAssumedSize,
        Progress = progress,
        MessageLabel = label,
        ErrorMessage = PlayerErrorPrefix,
        AppendErrorText = true,
        Completed = completed,
    };

    /// <summary>The player's load of one recording.</summary>
    public static AudioFetch PlayerRecording(string? affirmation, AudioSource audio, Label? label, Action? completed) => new()
    {
        Folder = RecordingNames.Folder,
        FileName = affirmation,
        Recording = true,
        minsize = PlayerRecordingMinSize,
        audio = audio,
        type = AudioKind.Affirmation,
        MessageLabel = label,
        ErrorMessage = PlayerErrorPrefix,
        AppendErrorText = true,
        Completed = completed,
    };

    /// <summary>The item editor's and the inbox refresh's download of a full technique or track into "Audios"; only the bytes are kept.</summary>
    public static AudioFetch Editor(AudioKind kind, string? fileurl, string? filename, SceneObject? progress, Label? label, Action? completed) => new()
    {
        Folder = "Audios",
        FileName = filename,
        fileurl = fileurl,
        downloadfile = true,
        requestkind = RequestKind.Data,
        type = kind,
        assumedsize = kind == AudioKind.Music ? MusicAssumedSize : InductionAssumedSize,
        Progress = progress,
        HideProgressOnError = true,
        MessageLabel = label,
        ErrorMessage = EditorError,
        Completed = completed,
    };
}
