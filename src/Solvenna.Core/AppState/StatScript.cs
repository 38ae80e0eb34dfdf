using Microsoft.Extensions.Logging;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.AppState;

/// <summary>
/// The app state record on "Scripts": everything more than one screen needs. Controllers read
/// and write its fields directly; it persists nothing itself.
/// </summary>
public sealed class StatScript : Component
{
    // Service configuration: unset until the creation task has run.
    public string? mainurl;
    public string? url;
    public string? key;

    /// <summary>Path of the cached catalogue in use; empty means the built-in copy.</summary>
    public string? settings;

    /// <summary>The built-in catalogue text.</summary>
    public string? defaultsettings;

    /// <summary>
    /// The catalogue models read so far, shared by start-up, the app links and every list screen;
    /// take one with <see cref="LoadCatalogue"/>.
    /// </summary>
    public CatalogueStore Catalogues { get; } = new();

    // App links from the catalogue.
    public string? rateappleurl;
    public string? ratedroidurl;
    public string? howitworksvideourl;

    // Account.
    public string? userID;
    public string? emailaddress;
    public string? firstname;
    public string? lastname;
    public bool guestaccess;
    public bool validuser;
    public bool AutoLogin;
    public bool checkifuserisvalid;
    public bool LoginOptions;

    // The design being built, edited or played.
    public string? selectedInductionid;
    public string? selectedInductiontitle;
    public string? selectedInductionurl;
    public string? selectedInductionfilename;
    public string? selectedInductionurldemo;
    public string? selectedInductionfilenamedemo;
    public string? selectedMusicid;
    public string? selectedMusictitle;
    public string? selectedMusicurl;
    public string? selectedMusicfilename;
    public string? selectedMusicurldemo;
    public string? selectedMusicfilenamedemo;
    public string? selectedCategoryid;
    public string? selectedCategoryname;
    public string? selectedSubCategoryid;
    public string? selectedSubCategoryname;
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
    public float InductionVolume;
    public float AffirmationVolume;
    public float MusicVolume;
    public string? SaveAudioName;
    public string? NewSaveAudioName;

    // One-shot requests between screens.
    public bool EditNow;
    public int InboxObjectNum;
    public bool SaveNow;
    public bool SaveConfirm;
    public bool ShareFormShow;

    /// <summary>
    /// Set by the start (<see cref="SolvennaLoading"/>) for each inbox it restored after a save
    /// that stopped half-way; read and taken back by the inbox list of that user, which says so.
    /// </summary>
    public List<Inbox.InboxRecovery> InboxRecoveries { get; } = [];

    // List positions.
    public float InductionScrollPos;
    public float MusicScrollPos;
    public float InboxScrollPos;

    // Content-page video.
    public string? videoURL;
    public string? videofileName;

    /// <summary>Back-key debounce: set while a back action was taken in the last two seconds.</summary>
    public bool CloseOnce;

    // Shared scene objects and constants.
    public SceneObject? LoadReport;
    public SceneObject? DownloadProgress;
    public Label? downloaderror;
    public AudioSource? audio;
    public SceneObject? Background;
    public SceneObject? Background1;
    public SceneObject? Background2;
    public string? SelBackground;
    public SceneObject? Butterflies;
    public SceneObject? Fireflies;
    public Rgba defaultbuttonColor = new(154, 49, 141, 255);
    public Rgba selectedbuttonColor = new(74, 174, 52, 255);

    /// <summary>The app's persistent data directory.</summary>
    public string DataDirectory => Runtime.Platform.Device.DataDirectory;

    /// <summary>The signed-in user's inbox file: user id immediately followed by "inboxsettings.xml".</summary>
    public string InboxPath => Path.Combine(DataDirectory, Inbox.InboxStore.FileName(userID));

    /// <summary>Affirmation file names by slot, 1 to 10.</summary>
    public string? GetAffirmation(int slot) => slot switch
    {
        1 => Affirmation1,
        2 => Affirmation2,
        3 => Affirmation3,
        4 => Affirmation4,
        5 => Affirmation5,
        6 => Affirmation6,
        7 => Affirmation7,
        8 => Affirmation8,
        9 => Affirmation9,
        10 => Affirmation10,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    public void SetAffirmation(int slot, string? value)
    {
        switch (slot)
        {
            case 1: Affirmation1 = value; break;
            case 2: Affirmation2 = value; break;
            case 3: Affirmation3 = value; break;
            case 4: Affirmation4 = value; break;
            case 5: Affirmation5 = value; break;
            case 6: Affirmation6 = value; break;
            case 7: Affirmation7 = value; break;
            case 8: Affirmation8 = value; break;
            case 9: Affirmation9 = value; break;
            case 10: Affirmation10 = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    /// <summary>Affirmation texts by slot, 1 to 10.</summary>
    public string? GetAffirmationText(int slot) => slot switch
    {
        1 => Affirmationtext1,
        2 => Affirmationtext2,
        3 => Affirmationtext3,
        4 => Affirmationtext4,
        5 => Affirmationtext5,
        6 => Affirmationtext6,
        7 => Affirmationtext7,
        8 => Affirmationtext8,
        9 => Affirmationtext9,
        10 => Affirmationtext10,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    public void SetAffirmationText(int slot, string? value)
    {
        switch (slot)
        {
            case 1: Affirmationtext1 = value; break;
            case 2: Affirmationtext2 = value; break;
            case 3: Affirmationtext3 = value; break;
            case 4: Affirmationtext4 = value; break;
            case 5: Affirmationtext5 = value; break;
            case 6: Affirmationtext6 = value; break;
            case 7: Affirmationtext7 = value; break;
            case 8: Affirmationtext8 = value; break;
            case 9: Affirmationtext9 = value; break;
            case 10: Affirmationtext10 = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    protected internal override void Awake()
    {
        Catalogues.Files = Runtime.Platform.Files;
        StartTask(Create);
    }

    // Microphone permission first; the service values are set once it is answered and the
    // configuration is known (the embedded service reports its address when it listens).
    private async Task Create()
    {
        await Runtime.Platform.Microphone.RequestPermission();
        await Runtime.Config.Ready;
        mainurl = Runtime.Config.BaseAddress;
        url = mainurl + "/solvenna-mobile-app-functions/";
        key = Runtime.Config.AccessKey;
    }

    public string Base64Encode(string? plainText) => Base64Text.Encode(plainText);

    public string? Base64Decode(string? base64EncodedData) => Base64Text.Decode(base64EncodedData);

    /// <summary>Appends a line to the report log.</summary>
    public void LoadReportInfo(string re)
    {
        if (LoadReport?.Get<TextInput>() is { } input)
        {
            input.Text = input.Text + "\n" + re;
        }
        else if (LoadReport?.Get<Label>() is { } label)
        {
            label.Text = label.Text + "\n" + re;
        }
    }

    /// <summary>Clears <see cref="CloseOnce"/> two seconds from now.</summary>
    public void ResetCloseSoon() => StartTask(ResetClose);

    private async Task ResetClose()
    {
        await Wait.Seconds(2);
        CloseOnce = false;
    }

    /// <summary>The catalogue by a reader's source rule (see <see cref="CatalogueReader.LoadCatalogue"/>).</summary>
    public CatalogueModel? LoadCatalogue(CatalogueSourceRule rule = CatalogueSourceRule.CacheOrBuiltIn) =>
        CatalogueReader.LoadCatalogue(this, rule, Log);

    /// <summary>Loads the app links from the catalogue, 4 seconds from now.</summary>
    public void LoadSettings() => StartTask(LoadSettingsTask);

    private async Task LoadSettingsTask()
    {
        await Wait.Seconds(4);
        var catalogue = LoadCatalogue();
        Log.LogInformation("Load XML Info for Settings");
        if (catalogue?.Links is { } links)
        {
            rateappleurl = OnService(links.RateApple);
            ratedroidurl = OnService(links.RateDroid);
            howitworksvideourl = OnService(links.HowItWorksVideo);
        }
    }

    /// <summary>
    /// A link that starts with "/" names a page of the service itself (the catalogue cannot know
    /// the address the service is reached at), so it is taken relative to <see cref="mainurl"/>.
    /// </summary>
    private string OnService(string link) =>
        link.StartsWith('/') && !link.StartsWith("//", StringComparison.Ordinal) && !string.IsNullOrEmpty(mainurl) ? mainurl + link : link;

    /// <summary>Fetches the selected full technique or track ("inductions" or "music") into the data directory.</summary>
    public void DownLoadAudio(string previewtype) => StartTask(() => Media.StatAudioDownload.DownLoadAudio(this, previewtype));

    /// <summary>Resets the design to a fresh program.</summary>
    public void ClearDesign()
    {
        InboxObjectNum = 0;
        EditNow = false;
        selectedInductionid = selectedInductiontitle = selectedInductionurl = selectedInductionfilename = string.Empty;
        selectedInductionurldemo = selectedInductionfilenamedemo = string.Empty;
        selectedMusicid = selectedMusictitle = selectedMusicurl = selectedMusicfilename = string.Empty;
        selectedMusicurldemo = selectedMusicfilenamedemo = string.Empty;
        SaveAudioName = string.Empty;
        NewSaveAudioName = string.Empty;
        InductionVolume = 0.6f;
        AffirmationVolume = 0.5f;
        MusicVolume = 0.3f;
        for (var i = 1; i <= 10; i++)
        {
            SetAffirmation(i, string.Empty);
        }
        selectedCategoryid = selectedCategoryname = selectedSubCategoryid = selectedSubCategoryname = string.Empty;
        for (var i = 1; i <= 10; i++)
        {
            SetAffirmationText(i, string.Empty);
        }
    }
}
