using Microsoft.Extensions.Logging;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Media;
using Solvenna.Core.Program;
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

    /// <summary>
    /// The service could not be reached at the last try (no answer at all): the app runs on what
    /// the device holds, the home form says so, and the start-up tries again until it answers.
    /// </summary>
    public bool ServiceOffline;
    public bool AutoLogin;

    // The design being built, edited or played: its technique and its music are variables of
    // their own (a catalogue entry is taken into them by reference), the rest of it is held as
    // one value; Design reads and writes the whole. The category id and the new name are the
    // screens' own and are not stored with a program.
    private ProgramDesign _design = ProgramDesign.None;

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

    /// <summary>The design as one value: what the inbox saves, and what an edit or a fresh start puts in place.</summary>
    public ProgramDesign Design
    {
        get => _design with
        {
            Technique = new(selectedInductionid, selectedInductiontitle, selectedInductionurl, selectedInductionfilename,
                selectedInductionurldemo, selectedInductionfilenamedemo),
            Music = new(selectedMusicid, selectedMusictitle, selectedMusicurl, selectedMusicfilename, selectedMusicurldemo, selectedMusicfilenamedemo),
        };
        set
        {
            _design = value;
            (selectedInductionid, selectedInductiontitle, selectedInductionurl, selectedInductionfilename,
                selectedInductionurldemo, selectedInductionfilenamedemo) = value.Technique;
            (selectedMusicid, selectedMusictitle, selectedMusicurl, selectedMusicfilename, selectedMusicurldemo, selectedMusicfilenamedemo) = value.Music;
        }
    }

    public string? selectedCategoryid;
    public string? selectedCategoryname { get => _design.CategoryName; set => _design = _design with { CategoryName = value }; }
    public string? selectedSubCategoryid { get => _design.SubCategoryId; set => _design = _design with { SubCategoryId = value }; }
    public string? selectedSubCategoryname { get => _design.SubCategoryName; set => _design = _design with { SubCategoryName = value }; }
    public string? Affirmation1 { get => GetAffirmation(1); set => SetAffirmation(1, value); }
    public string? Affirmation2 { get => GetAffirmation(2); set => SetAffirmation(2, value); }
    public string? Affirmation3 { get => GetAffirmation(3); set => SetAffirmation(3, value); }
    public string? Affirmation4 { get => GetAffirmation(4); set => SetAffirmation(4, value); }
    public string? Affirmation5 { get => GetAffirmation(5); set => SetAffirmation(5, value); }
    public string? Affirmation6 { get => GetAffirmation(6); set => SetAffirmation(6, value); }
    public string? Affirmation7 { get => GetAffirmation(7); set => SetAffirmation(7, value); }
    public string? Affirmation8 { get => GetAffirmation(8); set => SetAffirmation(8, value); }
    public string? Affirmation9 { get => GetAffirmation(9); set => SetAffirmation(9, value); }
    public string? Affirmation10 { get => GetAffirmation(10); set => SetAffirmation(10, value); }
    public string? Affirmationtext1 { get => GetAffirmationText(1); set => SetAffirmationText(1, value); }
    public string? Affirmationtext2 { get => GetAffirmationText(2); set => SetAffirmationText(2, value); }
    public string? Affirmationtext3 { get => GetAffirmationText(3); set => SetAffirmationText(3, value); }
    public string? Affirmationtext4 { get => GetAffirmationText(4); set => SetAffirmationText(4, value); }
    public string? Affirmationtext5 { get => GetAffirmationText(5); set => SetAffirmationText(5, value); }
    public string? Affirmationtext6 { get => GetAffirmationText(6); set => SetAffirmationText(6, value); }
    public string? Affirmationtext7 { get => GetAffirmationText(7); set => SetAffirmationText(7, value); }
    public string? Affirmationtext8 { get => GetAffirmationText(8); set => SetAffirmationText(8, value); }
    public string? Affirmationtext9 { get => GetAffirmationText(9); set => SetAffirmationText(9, value); }
    public string? Affirmationtext10 { get => GetAffirmationText(10); set => SetAffirmationText(10, value); }
    public float InductionVolume { get => _design.InductionVolume; set => _design = _design with { InductionVolume = value }; }
    public float AffirmationVolume { get => _design.AffirmationVolume; set => _design = _design with { AffirmationVolume = value }; }
    public float MusicVolume { get => _design.MusicVolume; set => _design = _design with { MusicVolume = value }; }
    public string? SaveAudioName { get => _design.Name; set => _design = _design with { Name = value }; }
    public string? NewSaveAudioName;

    // Hand-overs between screens: the one list of who sets and who reads each. A screen that can
    // ask another to act now calls it through the interface its wiring gave it; these stay flags
    // because the screen that acts does so later, when it next loads or shows, or because several
    // screens read them as the mode they are in.

    /// <summary>
    /// The design screens are editing a saved program rather than building a new one. Set by the
    /// inbox row's edit (<c>YourInboxControls.EditAudio</c>); cleared by the home navigation to
    /// the technique list, by <see cref="ClearDesign"/> and when the editor ends the edit. Read by the
    /// technique and music lists, the library, the preview, the designer, the options screen, the
    /// inbox save and the editor's back key.
    /// </summary>
    public bool EditNow;

    /// <summary>
    /// Position, from 1, of the saved program being edited; 0 for a new one. Set and cleared with
    /// <see cref="EditNow"/>; read by the inbox save, which writes the edit back in its place.
    /// </summary>
    public int InboxObjectNum;

    /// <summary>
    /// A save into the inbox is pending. Set by the options screen's save and the editor's save just
    /// before they open the inbox; cleared by the home navigation to the technique list and by the
    /// editor. Read and cleared by <c>YourInboxControls.LoadInbox</c>, which saves before it lists.
    /// </summary>
    public bool SaveNow;

    /// <summary>
    /// An edited program has been written back to the inbox. Set by the inbox save while editing (and
    /// by the editor for a guest, who has no inbox file); read by the editor's save, and cleared by
    /// its save and save-question instances, which then finish the edit.
    /// </summary>
    public bool SaveConfirm;

    /// <summary>
    /// Received shares were listed after a sign-in. Set by <c>AudioControls.FillSharedRows</c> when a
    /// listed share has an id; cleared by sign-out. Read and cleared on a fixed step by the home
    /// form's "Settings" instance of <c>AudioControls</c>, so the received-shares form opens once the
    /// home form shows, wherever the sign-in returned to.
    /// </summary>
    public bool ShareFormShow;

    /// <summary>
    /// The sign-in form was opened from the options screen. Set by the home navigation
    /// (<c>AudioControls.SelectForm</c>); read and cleared by sign-in, account creation and guest
    /// access, which return to the options screen, and read by the guest link's back key.
    /// </summary>
    public bool LoginOptions;

    /// <summary>
    /// A verification of the remembered user is due. Set by start-up (<c>SolvennaLoading</c>) once
    /// the remembered user is restored; read on a fixed step by the <c>AudioControls</c> instances on
    /// the forms, and cleared when <c>VerifyLogin</c> starts.
    /// </summary>
    public bool checkifuserisvalid;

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
    public string? GetAffirmation(int slot) => _design.Recordings[slot];

    public void SetAffirmation(int slot, string? value) => _design = _design.WithRecording(slot, value);

    /// <summary>Affirmation texts by slot, 1 to 10.</summary>
    public string? GetAffirmationText(int slot) => _design.Texts[slot];

    public void SetAffirmationText(int slot, string? value) => _design = _design.WithText(slot, value);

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

    // The account the report log's lines were written for: the log starts anew for another, so
    // one account never sees the paths and steps of the one before.
    private string? _reportOwner;

    /// <summary>The report log of the signed-in account (empty when its lines are another's).</summary>
    public string ReportLog =>
        _reportOwner == (userID ?? string.Empty)
            ? LoadReport?.Get<TextInput>()?.Text ?? LoadReport?.Get<Label>()?.Text ?? string.Empty
            : string.Empty;

    /// <summary>Appends a line to the report log of the signed-in account.</summary>
    public void LoadReportInfo(string re)
    {
        var owner = userID ?? string.Empty;
        if (_reportOwner != owner)
        {
            _reportOwner = owner;
            ClearReportLog();
        }
        if (LoadReport?.Get<TextInput>() is { } input)
        {
            input.Text = input.Text + "\n" + re;
        }
        else if (LoadReport?.Get<Label>() is { } label)
        {
            label.Text = label.Text + "\n" + re;
        }
    }

    private void ClearReportLog()
    {
        if (LoadReport?.Get<TextInput>() is { } input)
        {
            input.Text = string.Empty;
        }
        else if (LoadReport?.Get<Label>() is { } label)
        {
            label.Text = string.Empty;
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

    /// <summary>Fetches the selected full technique or track into the data directory.</summary>
    public void DownLoadAudio(AudioKind previewtype) => StartTask(() => Media.StatAudioDownload.DownLoadAudio(this, previewtype));

    /// <summary>Resets the design to a fresh program.</summary>
    public void ClearDesign()
    {
        InboxObjectNum = 0;
        EditNow = false;
        Design = ProgramDesign.Blank;
        NewSaveAudioName = string.Empty;
        selectedCategoryid = string.Empty;
    }
}
