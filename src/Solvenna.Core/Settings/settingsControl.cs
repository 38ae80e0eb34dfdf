// The settings screen: the user's details, the refreshes, the links, the report, the backups, the export and the import.
using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Content;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Settings;

/// <summary>
/// The settings screen on "SettingsScript" and on its buttons: the user's details, automatic
/// sign-in, the catalogue and video refresh, the links, and the way to the report, the backups
/// and the inbox export and import (whose operations live in the transfer part of this class).
/// Every button carries its own instance with the form it opens and the form it closes; the
/// work that waits (requests, downloads, packing) runs as tasks of the main instance, which is
/// never hidden, and what the screen remembers between presses lives there too.
/// </summary>
public sealed partial class settingsControl : Controller, ISettingsScreen
{
    /// <summary>The instance whose back key closes the screen.</summary>
    public const string HomeInstance = "SettingsHome";

    /// <summary>The catalogue cache, in the data directory.</summary>
    public const string CatalogueFileName = "solvennasettings.xml";

    /// <summary>The packing tool's folder, in the data directory.</summary>
    public const string UploadFolder = "UploadMusic";

    public IContentPage? contentScript;

    /// <summary>The backup list on its form's root, given by the wiring.</summary>
    public InboxRestoreControls? Restore { get; set; }

    /// <summary>The main instance, on "SettingsScript" (unset on the main instance itself).</summary>
    public settingsControl? settingsScript;

    public SceneObject? Openform;
    public SceneObject? Closeform;

    /// <summary>Shows "App Version: " and the app's version.</summary>
    public Label? AppVersion;

    // The user's details, editable.
    public TextInput? Email;
    public TextInput? FirstName;
    public TextInput? LastName;

    /// <summary>Automatic sign-in; shown only while it is on.</summary>
    public Toggle? EnableLoginCheck;

    /// <summary>The panel of the details, raised once when the screen is first loaded.</summary>
    public SceneObject? ObjectSettings;

    /// <summary>The panel has been raised (kept on the main instance).</summary>
    public bool ObjectSettingsFixed;

    public SceneObject? ExportButton;
    public SceneObject? ImortButton;

    /// <summary>The content page's problem-report button, shown there when the page is opened from here.</summary>
    public SceneObject? ReortProblemButton;

    /// <summary>Progress bar of the downloads, packing and uploads, with its "sizes" and "sizet" labels.</summary>
    public SceneObject? DownloadProgress;

    /// <summary>The screen's message line for the details, the catalogue and the reports.</summary>
    public Label? problemerrormsg;

    /// <summary>The screen's message line.</summary>
    public Label? settingserrormsg;

    /// <summary>A profile update has failed: the next close leaves without trying again (kept on the main instance).</summary>
    public bool confirmclose;

    /// <summary>The auto-login file.</summary>
    public string? filepath;

    /// <summary>The catalogue's download address, with this instance's own version number.</summary>
    public string? settings;

    /// <summary>The catalogue cache.</summary>
    public string? filepathsettings;

    /// <summary>The user's inbox file as known when the instance was created (again each time the screen opens).</summary>
    public string? filesettingspath;

    /// <summary>The busy indicator.</summary>
    public SceneObject? LogoWaiting;

    private int _version;
    private bool _updating;

    private settingsControl Main => settingsScript ?? this;

    protected internal override void Awake()
    {
        base.Awake();
        var data = Runtime.Platform.Device.DataDirectory;
        filepath = Path.Combine(data, AutoLoginFile.FileName);
        _version = Catalogue.CatalogueAddress.NewVersion(Runtime.Platform.Random);
        settings = CatalogueAddress();
        filepathsettings = Path.Combine(data, CatalogueFileName);
        filesettingspath = Stat.InboxPath;
    }

    // The embedded service may still be choosing its port when the instance is created, so the
    // address is made again before each download.
    private string CatalogueAddress() => Catalogue.CatalogueAddress.Of(SiteAddress, _version);

    /// <summary>Fills the settings screen each time it opens (the home navigation calls it).</summary>
    public void LoadSettings()
    {
        Show(AppVersion, SettingsMessages.AppVersion + Runtime.Platform.Device.AppVersion);
        var automatic = !Stat.guestaccess && !string.IsNullOrEmpty(Stat.userID) && AutomaticSignIn();
        if (EnableLoginCheck is not null)
        {
            // A hidden toggle is off too: a later profile update reads it, and must not turn
            // automatic sign-in back on after it was dropped elsewhere.
            EnableLoginCheck.SetIsOnWithoutNotify(automatic);
            EnableLoginCheck.Owner.SetActive(automatic);
        }
        SetText(Email, Stat.emailaddress);
        SetText(FirstName, Stat.firstname);
        SetText(LastName, Stat.lastname);
        if (!Main.ObjectSettingsFixed && ObjectSettings is not null)
        {
            ObjectSettings.LocalPosition += new System.Numerics.Vector3(0, 64, 0);
            Main.ObjectSettingsFixed = true;
        }
        ExportButton?.SetActive(true);
        ImortButton?.SetActive(true);
        filesettingspath = Stat.InboxPath;
    }

    // On when the state record says so, and also when the user ticked it at this run's sign-in:
    // the file then remembers this very account for automatic sign-in.
    private bool AutomaticSignIn()
    {
        var stat = Stat;
        if (stat.AutoLogin)
        {
            return true;
        }
        var remembered = filepath is null ? null : AutoLoginFile.Read(filepath, Runtime.Platform.Files);
        return remembered is { AutoLogin: true } && remembered.UserId == stat.userID && remembered.Email == stat.emailaddress;
    }

    /// <summary>
    /// The screen's home button (also the back key while the screen shows) and its content-page
    /// button. Leaving home first keeps the sign-in choice, then sends changed details to the
    /// service and stays until they are taken; after a failed update the next close just leaves.
    /// </summary>
    public void BackForm()
    {
        if (Navigation.IsNamed(Openform, FormNames.SolvennaContent))
        {
            Openform!.SetActive(true);
            contentScript?.GetContent(2);
            ReortProblemButton?.SetActive(true);
            // Leaving the page comes back here.
            contentScript?.ReturnTo(Closeform);
            Closeform?.SetActive(false);
            return;
        }
        Show(settingserrormsg, string.Empty);
        var main = Main;
        if (main._updating)
        {
            // The update under way decides whether the screen closes.
            return;
        }
        if (main.confirmclose)
        {
            Show(problemerrormsg, string.Empty);
            main.confirmclose = false;
            Navigation.Go(Openform, Closeform);
            return;
        }
        if (EnableLoginCheck is { } toggle && toggle.Owner.ActiveSelf)
        {
            RememberChoice(toggle.IsOn);
        }
        if (Same(Email, Stat.emailaddress) && Same(FirstName, Stat.firstname) && Same(LastName, Stat.lastname))
        {
            Navigation.Go(Openform, Closeform);
            return;
        }
        Show(problemerrormsg, SettingsMessages.UpdatingUserInfo);
        main._updating = true;
        main.StartTask(UpdateUserInfo);
    }

    private static bool Same(TextInput? input, string? value) => (input?.Text ?? string.Empty) == (value ?? string.Empty);

    // Switched on, the file remembers the whole account; switched off it keeps the e-mail line
    // and four empty lines, so the next start opens the sign-in form with the address filled in.
    private void RememberChoice(bool on)
    {
        var stat = Stat;
        if (on && !string.IsNullOrEmpty(stat.userID))
        {
            stat.AutoLogin = true;
            WriteAutoLogin(() => AutoLoginFile.Write(filepath!, stat.emailaddress, true, stat.userID, stat.firstname, stat.lastname, Runtime.Platform.Files));
        }
        else if (!on)
        {
            stat.AutoLogin = false;
            WriteAutoLogin(() => AutoLoginFile.WriteWithoutAutoLogin(filepath!, stat.emailaddress, Runtime.Platform.Files));
        }
    }

    private void WriteAutoLogin(Action write)
    {
        if (filepath is null)
        {
            return;
        }
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The auto-login file could not be written: {Message}", e.Message);
        }
    }

    /// <summary>The catalogue refresh button: downloads the catalogue again and uses it when it reads.</summary>
    public void DownloadSettings()
    {
        Show(problemerrormsg, SettingsMessages.DownloadingSettings);
        Main.StartTask(DownloadCatalogue);
    }

    private async Task DownloadCatalogue()
    {
        await Runtime.Config.Ready;
        settings = CatalogueAddress();
        var request = CatalogueDownload.Start(Runtime.Platform.Web, settings);
        await request.Completion;
        // A body that does not read as a catalogue never replaces the one in use.
        var outcome = await CatalogueDownload.Store(Runtime.Scheduler, Stat, request, filepathsettings!, Log);
        if (outcome != CatalogueDownloadOutcome.Stored)
        {
            Show(problemerrormsg, SettingsMessages.UnableToDownload);
            return;
        }
        if (!Runtime.Platform.Files.FileExists(filepathsettings!))
        {
            Stat.settings = string.Empty;
            Show(problemerrormsg, SettingsMessages.UnableToDownload);
            return;
        }
        Stat.settings = filepathsettings;
        Show(problemerrormsg, SettingsMessages.SettingsDownloaded);
    }

    /// <summary>The video refresh button: downloads the first article's video again.</summary>
    public void UpdateVideo() => Main.StartTask(DownloadVideo);

    private async Task DownloadVideo()
    {
        await Runtime.Config.Ready;
        var stat = Stat;
        if (stat.LoadCatalogue()?.Articles.FirstOrDefault() is { Video.Length: > 0 } article)
        {
            var version = Catalogue.CatalogueAddress.NewVersion(Runtime.Platform.Random);
            stat.videoURL = VideoName.Address(SiteAddress, article.Video, version);
            stat.videofileName = article.Video;
        }
        if (string.IsNullOrEmpty(stat.videofileName) || string.IsNullOrEmpty(stat.videoURL))
        {
            return;
        }
        var path = VideoName.PathOf(Runtime.Platform.Device.DataDirectory, stat.videofileName);
        if (path is null)
        {
            Log.LogWarning("The catalogue's video name was refused; nothing was downloaded");
            Show(settingserrormsg, SettingsMessages.VideoUnreachable);
            return;
        }
        Show(settingserrormsg, SettingsMessages.DownloadingVideo);
        var failed = await VideoDownload.Run(Runtime.Platform.Web, stat.videoURL, path, DownloadProgress, Log);
        Show(settingserrormsg, failed is null ? SettingsMessages.VideoUpdated : Platform.WebFailureText.ForDownload(failed, SettingsMessages.VideoUnreachable));
    }

    /// <summary>The explainer video's page in the browser, when the catalogue names one.</summary>
    public void OpenYouTube() => OpenLink(Stat.howitworksvideourl);

    /// <summary>The store's rating page, when the catalogue names one.</summary>
    public void RateSolvenna() => OpenLink(Stat.ratedroidurl);

    /// <summary>The service's contact page.</summary>
    public void OpenSupport() => OpenSitePage(SitePages.Support);

    private void OpenLink(string? link)
    {
        if (!string.IsNullOrEmpty(link))
        {
            Runtime.Platform.Device.OpenUrl(link);
        }
    }

    /// <summary>
    /// The packing tool's button: packs every ".mp3" and then every ".ogg" file under
    /// "UploadMusic" (subfolders too) into an archive beside it, with the file's ".meta"
    /// companion when there is one, as the service offers its audio.
    /// </summary>
    public void ConvertAudio() => Main.StartTask(PackAudio);

    private async Task PackAudio()
    {
        var folder = Path.Combine(Runtime.Platform.Device.DataDirectory, UploadFolder);
        try
        {
            Runtime.Platform.Files.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogWarning("The packing folder could not be made: {Message}", e.Message);
            Show(settingserrormsg, AudioPacking.FolderProblem);
            return;
        }
        DownloadProgress?.SetActive(true);
        await PackAll(folder, ".mp3", SettingsMessages.ConvertingMp3);
        await PackAll(folder, ".ogg", SettingsMessages.ConvertingOgg);
        DownloadProgress?.SetActive(false);
        Show(settingserrormsg, SettingsMessages.Done);
    }

    private async Task PackAll(string folder, string extension, string message)
    {
        var slider = DownloadProgress?.Get<Slider>();
        var progress = 0f;
        var number = 0;
        foreach (var file in AudioPacking.FilesOf(Runtime.Platform.Files, folder, extension, Log))
        {
            number++;
            slider?.Value = progress;
            var pack = Runtime.Platform.Zip.NewPlainArchive(AudioPacking.ArchiveOf(file));
            pack.Add(file, 9);
            pack.Add(file + AudioPacking.MetaExtension, 9);
            // Like the service's own packing, a file that cannot be packed is not retried.
            await pack.Write().Completion;
            Show(settingserrormsg, message + number.ToString(CultureInfo.InvariantCulture));
            progress = Math.Min(1f, progress + 0.01f);
        }
    }

    /// <summary>The settings screen's backups button (true) and the backup list's way back here (false).</summary>
    public void RestoreInbox(bool openclose)
    {
        if (Restore is not { } restore)
        {
            return;
        }
        if (openclose)
        {
            restore.Open(Closeform);
        }
        else
        {
            restore.RestoreInbox(false);
        }
    }

    /// <summary>Empties the backup list but for its hidden row template.</summary>
    public void ResetContent() => Restore?.ResetContent();

    protected internal override void FixedUpdate()
    {
        if (ReferenceEquals(Main, this) && musicdownloaded && inductiondownloaded)
        {
            musicdownloaded = false;
            inductiondownloaded = false;
            Show(problemerrormsg, SettingsMessages.AudioDownloadsComplete);
            DownloadProgress?.SetActive(false);
        }
        if (Owner.Name == HomeInstance)
        {
            HandleBackKey(HomeInstance, Navigation.IsNamed(Openform, FormNames.Home), BackForm);
        }
    }

    private static void Show(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    private static void SetText(TextInput? input, string? text)
    {
        if (input is not null)
        {
            input.Text = text ?? string.Empty;
        }
    }
}
