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
    public static AudioFetch PreviewScreen(AudioKind? previewtype, string? demofileurl, string? demofilename, AudioSource audio, SceneObject? progress, Label? downloaderror, Action? completed) =>
        Preview(previewtype, demofileurl, demofilename, audio, progress, downloaderror, PreviewError, completed) with
        {
            minsize = CatalogueMinSize,
            assumedsize = PreviewAssumedSize,
            GiveUpMessage = PreviewGiveUp,
        };

    /// <summary>The options screen's preview of the chosen technique or track; gives up without a message.</summary>
    public static AudioFetch OptionsPreview(AudioKind type, string? demofileurl, string? demofilename, AudioSource audio, SceneObject? progress, Label? optionsError, Action? completed) =>
        Preview(type, demofileurl, demofilename, audio, progress, optionsError, OptionsError, completed) with
        {
            minsize = 40,
            assumedsize = OptionsPreviewAssumedSize,
        };

    /// <summary>The options screen's load of one recording, half a second after it is asked for.</summary>
    public static AudioFetch OptionsRecording(string? affirmation, AudioSource audio, Label? optionsError, Action? completed) =>
        RecordingOf(affirmation, audio, 40, optionsError, OptionsError, completed) with { WaitSeconds = 0.5 };

    /// <summary>The player's load of the program's full technique ("induction") or track ("music") into "Audios".</summary>
    public static AudioFetch Player(AudioKind kind, string? fileurl, string? filename, bool? download, AudioSource audio, SceneObject? progress, Label? label, Action? completed) =>
        Full(kind, fileurl, filename, progress, label, PlayerErrorPrefix, completed) with
        {
            downloadfile = download,
            minsize = CatalogueMinSize,
            audio = audio,
            AppendErrorText = true,
        };

    /// <summary>The player's load of one recording.</summary>
    public static AudioFetch PlayerRecording(string? affirmation, AudioSource audio, Label? label, Action? completed) =>
        RecordingOf(affirmation, audio, PlayerRecordingMinSize, label, PlayerErrorPrefix, completed) with { AppendErrorText = true };

    /// <summary>The item editor's and the inbox refresh's download of a full technique or track into "Audios"; only the bytes are kept.</summary>
    public static AudioFetch Editor(AudioKind kind, string? fileurl, string? filename, SceneObject? progress, Label? label, Action? completed) =>
        Full(kind, fileurl, filename, progress, label, EditorError, completed) with
        {
            downloadfile = true,
            requestkind = RequestKind.Data,
            HideProgressOnError = true,
        };

    // A technique's or track's preview into "Demo", its progress bar hidden once the preview is there.
    private static AudioFetch Preview(AudioKind? type, string? url, string? file, AudioSource audio, SceneObject? progress, Label? label, string error, Action? completed) => new()
    {
        Folder = "Demo",
        FileName = file,
        fileurl = url,
        audio = audio,
        type = type,
        ForwardSlashes = true,
        Progress = progress,
        HideProgressWhenDone = true,
        MessageLabel = label,
        ErrorMessage = error,
        Completed = completed,
    };

    // One of the program's recordings, which counts only above minsize bytes.
    private static AudioFetch RecordingOf(string? affirmation, AudioSource audio, int minsize, Label? label, string error, Action? completed) => new()
    {
        Folder = RecordingNames.Folder,
        FileName = affirmation,
        Recording = true,
        minsize = minsize,
        audio = audio,
        type = AudioKind.Affirmation,
        MessageLabel = label,
        ErrorMessage = error,
        Completed = completed,
    };

    // A full technique or track into "Audios", with the size a download of its kind is assumed to have.
    private static AudioFetch Full(AudioKind kind, string? url, string? file, SceneObject? progress, Label? label, string error, Action? completed) => new()
    {
        Folder = "Audios",
        FileName = file,
        fileurl = url,
        type = kind,
        assumedsize = kind == AudioKind.Music ? MusicAssumedSize : InductionAssumedSize,
        Progress = progress,
        MessageLabel = label,
        ErrorMessage = error,
        Completed = completed,
    };
}
