using System.Globalization;

namespace Solvenna.Core.Design;

/// <summary>The texts the designer, the recording form and the options screen show.</summary>
public static class DesignMessages
{
    public const string NoMicrophone = "No Microphone Found.";

    /// <summary>The recording form from the press of Record until the microphone delivers sound.</summary>
    public const string MicrophoneStarting = "Starting the microphone…";

    /// <summary>The recording form once the microphone delivers: what is said now is in the take.</summary>
    public const string SpeakNow = "Recording — speak now";
    public const string EnterText = "Please Enter Affirmation in text box above.";
    public const string RecordFirst = "Please Record Your Affirmation.";
    /// <summary>A take in which the coach heard no speech: the slot keeps its earlier take.</summary>
    public const string NoSound = "No speech was recorded. Check the microphone and record again.";

    /// <summary>While a take is trimmed and its loudness matched.</summary>
    public const string Processing = "Preparing the take…";
    public const string TooQuiet = "Too quiet — move closer";
    public const string Clipped = "Too loud — it clipped";
    public const string NotProcessed = "The take could not be prepared. Please record again.";
    public const string NotKept = "The take could not be kept on the device; it stays until the app closes.";

    public const string ContinueDraft = "Continue your unsaved program?";
    public const string Restoring = "Restoring your unsaved program…";
    public const string TakeMissing = "A recording of the unsaved program could not be read; record it again.";
    public const string ContinueEdit = "Continue your unsaved changes to this program?";

    /// <summary>Asked on a new program's design when the draft holds an edit of a saved program.</summary>
    public static string ContinueEditAsNew(string? name) =>
        "Continue your unsaved changes to \u201c" + name + "\u201d as a new program?";

    public const string DiscardDraftQuestion = "Discard the unsaved program and its recordings?";
    public const string StoppedAtLimit = "The recording stopped at 30 seconds.";
    public const string PressAgain = " Press button one more time to continue.";
    public const string NameNeeded = "Error: Save As Needed...";
    public const string GuestNote = "Note: You are signed in as Guest, To Save Your Audios, Please Register and Log in.";
    public const string NoPreview = "Problem With Affirmations. No Preview Available";

    public static string RecordTitle(int slot) => "Record Affirmation " + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>A recording file too small to hold any sound, skipped by the affirmation preview.</summary>
    public static string RecordingSkipped(int slot) =>
        "Recording " + slot.ToString(CultureInfo.InvariantCulture) + " holds no sound and was skipped.";
}
