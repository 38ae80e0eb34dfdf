using Solvenna.Core.Scene;

namespace Solvenna.Core.Player;

/// <summary>
/// The player on "PlayScript": plays one saved program, its technique and music together and its
/// ten recordings over them. The inbox copies a program into these fields, shows the player's
/// form and calls <see cref="PlayInboxObject"/>.
/// </summary>
public sealed partial class PlayControl : Controller
{
    // The program, copied in by the inbox before every opening.
    public string? selectedInductionurl;
    public string? selectedInductionfilename;
    public string? selectedInductionurldemo;
    public string? selectedInductionfilenamedemo;
    public string? selectedInductiontitle;
    public string? selectedInductionid;
    public string? selectedMusicurl;
    public string? selectedMusicfilename;
    public string? selectedMusicurldemo;
    public string? selectedMusicfilenamedemo;
    public string? selectedMusictitle;
    public string? selectedMusicid;
    public string? SaveAudioName;
    public float InductionVolume;
    public float AffirmationVolume;
    public float MusicVolume;
    public string? Affirmation1;
    public string? Affirmation2;
    public string? Affirmation3;
    public string? Affirmation4;
    public string? Affirmation5;
    public string? Affirmation6;
    public string? Affirmation7;
    public string? Affirmation8;
    public string? Affirmation9;
    public string? Affirmation10;
    public string? Affirmationtext1;
    public string? Affirmationtext2;
    public string? Affirmationtext3;
    public string? Affirmationtext4;
    public string? Affirmationtext5;
    public string? Affirmationtext6;
    public string? Affirmationtext7;
    public string? Affirmationtext8;
    public string? Affirmationtext9;
    public string? Affirmationtext10;
    public string? selectedCategoryid;
    public string? selectedCategoryname;
    public string? selectedSubCategoryid;
    public string? selectedSubCategoryname;
    public int InboxObjectNum;
    public string? objectdatetime;

    // Loading and start state.
    public bool MusicLoaded;
    public bool InductionLoaded;
    public bool AffirmationsLoaded;
    public bool LoadAudio;
    public bool AudioPlaying;

    /// <summary>The entry point: loads the program copied in, or stops or restarts the one loaded.</summary>
    public void PlayInboxObject()
    {
    }
}
