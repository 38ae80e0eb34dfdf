using System.Globalization;

namespace Solvenna.Core.Content;

/// <summary>The shared audio sources: objects under the always-active root "Audio", found by these names.</summary>
public static class AudioNames
{
    public const string Root = "Audio";

    /// <summary>The chosen music track of the player and the options preview.</summary>
    public const string Music = "AudioMusic";

    /// <summary>The chosen relaxation technique.</summary>
    public const string Induction = "AudioInduction";

    /// <summary>The technique preview.</summary>
    public const string Preview = "AudioPreview";

    /// <summary>The music preview.</summary>
    public const string Preview2 = "AudioPreview2";

    /// <summary>Stem of the ten recording sources "AudioRecorder1" … "AudioRecorder10".</summary>
    public const string RecorderStem = "AudioRecorder";

    public const int Recorders = 10;

    /// <summary>The recording source of slot <paramref name="slot"/>, 1 to 10.</summary>
    public static string Recorder(int slot) =>
        slot is >= 1 and <= Recorders
            ? RecorderStem + slot.ToString(CultureInfo.InvariantCulture)
            : throw new ArgumentOutOfRangeException(nameof(slot), slot, "Slots run from 1 to 10.");
}
