// The content page: one article of the catalogue with its text and its explainer video.
using System.Numerics;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Settings;

/// <summary>
/// The content page "SolvennaContentForm": one article of the catalogue with its title, its text
/// in a scrolling view and, when it has one, the explainer video, downloaded once into the data
/// directory and played in place. The main instance sits on "ContentScript" and owns the video;
/// the page's back button carries a second instance on "ContentHome" with the form it returns to.
/// </summary>
public sealed class ContentControls : Controller, IContentPage
{
    /// <summary>The instance of the back button, whose back key leaves the page.</summary>
    public const string HomeInstance = "ContentHome";

    /// <summary>Seconds between two looks at the screen's size while a video shows.</summary>
    public const double CheckDelay = 0.5;

    /// <summary>A cached video this size or smaller is an incomplete download and is fetched again.</summary>
    public const long MinVideoBytes = 200000;

    /// <summary>The video surface's scale as laid out, in portrait.</summary>
    public const float SmallScale = 1f;

    /// <summary>The video surface's scale in landscape: three times its portrait size, across the window.</summary>
    public const float LargeScale = 3f;

    /// <summary>The main instance, on "ContentScript" (unset on the main instance itself).</summary>
    public ContentControls? contentScript;

    public Label? Title;
    public RichLabel? Description;

    /// <summary>The scrolling content that holds the video area and the text.</summary>
    public SceneObject? Content;

    /// <summary>The video area with its play button, placed above the text.</summary>
    public SceneObject? ContentInfo;

    /// <summary>The content's scroll bar; 1 is the top.</summary>
    public ScrollBar? ScrollBarContent;

    /// <summary>The video surface (its picture is the video player's).</summary>
    public SceneObject? VideoClip;

    /// <summary>Where the video surface was when the controller was created.</summary>
    public Vector3 VideoClipPosition;

    public SceneObject? PlayVideoClip;
    public SceneObject? DownloadProgress;
    public Label? ErrorText;
    public SceneObject? Openform;
    public SceneObject? Closeform;
    public SceneObject? Homeform;

    /// <summary>Shown only while the page was opened from the settings screen.</summary>
    public SceneObject? ReportProblemButton;

    /// <summary>The privacy and terms links; hidden on article pages.</summary>
    public SceneObject? PrivacyTermsButton;

    public int totalcharacters;
    public float pos;

    /// <summary>The video file is ready: it starts on the next fixed step.</summary>
    public bool PlayVideoNow;

    /// <summary>The play button asked for a fresh download.</summary>
    public bool DownloadVideoNow;

    public bool VideoPlaying;

    private string? _source;
    private bool _inUse;
    private bool _watching;
    private int _screenWidth;
    private int _screenHeight;

    private ContentControls Main => contentScript ?? this;

    private bool IsMain => contentScript is null;

    protected internal override void Awake()
    {
        base.Awake();
        if (VideoClip is not null)
        {
            VideoClipPosition = VideoClip.LocalPosition;
        }
    }

    /// <summary>The page's way back leads to <paramref name="form"/>; the settings screen points it at itself.</summary>
    public void ReturnTo(SceneObject? form) => Closeform?.Child(HomeInstance)?.Get<ContentControls>()?.Openform = form;

    /// <summary>
    /// Shows article <paramref name="tname"/> (from 1, in document order). A number past the last
    /// article leaves the previous one's title and video with the text cleared.
    /// </summary>
    public void GetContent(int tname)
    {
        ScrollToTop();
        if (Description is not null)
        {
            Description.Text = string.Empty;
        }
        PrivacyTermsButton?.SetActive(false);
        var articles = Stat.LoadCatalogue()?.Articles ?? [];
        if (tname >= 1 && tname <= articles.Length)
        {
            var article = articles[tname - 1];
            if (Title is not null)
            {
                Title.Text = article.Title;
            }
            var shown = ArticleText.Of(article.Text);
            if (Description is not null)
            {
                Description.Text = ArticleText.Markup(shown);
            }
            totalcharacters = shown.Length;
            if (article.Video.Length > 0)
            {
                PlayVideoClip?.SetActive(true);
                var version = Catalogue.CatalogueAddress.NewVersion(Runtime.Platform.Random);
                Stat.videoURL = VideoName.Address(SiteAddress, article.Video, version);
                Stat.videofileName = article.Video;
            }
            else
            {
                PlayVideoClip?.SetActive(false);
                VideoClip?.SetActive(false);
            }
        }
        Layout();
        // The content changed its height: its top goes back to the view's top at once.
        ScrollToTop();
        Main.StartTask(async () =>
        {
            // Once the view has clamped its new content, the page starts at its top again.
            await Wait.Seconds(0.2);
            ScrollToTop();
        });
    }

    // The rule measures up from the content's bottom edge; the scene places children from their
    // parent's centre, and the scroll view puts the content's top at its own top.
    private void Layout()
    {
        if (Content is null || ContentInfo is null)
        {
            return;
        }
        var info = ContentInfo.Size.Y;
        var layout = ContentLayout.Of(totalcharacters, info, PlayVideoClip?.ActiveSelf ?? false);
        pos = layout.InfoY;
        Content.Size = Content.Size with { Y = layout.Height };
        var bottom = -layout.Height / 2;
        ContentInfo.LocalPosition = new Vector3(ContentInfo.LocalPosition.X, bottom + pos, 0);
        if (Description is { } label)
        {
            // The label centres its lines, so its box is made as tall as they are and starts
            // where the rule puts the text's top.
            var text = label.Owner;
            var height = Math.Max(ArticleText.EstimatedHeight(label.Text, label.FontSize, text.Size.X), label.FontSize * 1.22f);
            text.Size = text.Size with { Y = height };
            text.LocalPosition = new Vector3(text.LocalPosition.X, bottom + layout.DescriptionTop - (height / 2), 0);
        }
    }

    private void ScrollToTop()
    {
        var main = Main;
        if (main.Content?.Parent?.Get<ScrollView>() is { } view)
        {
            view.Clamp();
            view.VerticalNormalizedPosition = 1;
        }
        main.ScrollBarContent?.Value = 1;
    }

    /// <summary>
    /// The play button: shows the video surface, fetches the video unless a complete copy is
    /// cached (<paramref name="downloadnow"/> fetches it anyway) and plays it. Pressed while the
    /// video plays, it starts it again.
    /// </summary>
    public void PlayVideo(bool downloadnow)
    {
        if (!IsMain)
        {
            Main.PlayVideo(downloadnow);
            return;
        }
        DownloadVideoNow = downloadnow;
        var stat = Stat;
        if (string.IsNullOrEmpty(stat.videoURL))
        {
            return;
        }
        if (VideoPlaying)
        {
            StopVideo();
        }
        _inUse = true;
        VideoClip?.SetActive(true);
        PlayVideoClip?.SetActive(false);
        var (name, address) = (stat.videofileName, stat.videoURL);
        StartTask(() => FetchVideo(name, address));
        if (!_watching)
        {
            _watching = true;
            StartTask(WatchScreen);
        }
    }

    private async Task FetchVideo(string? name, string address)
    {
        var path = VideoName.PathOf(Runtime.Platform.Device.DataDirectory, name);
        if (path is null)
        {
            // Only a plain name with a video ending: never the inbox, the auto-login file or a
            // file outside the data directory.
            Log.LogWarning("The catalogue's video name was refused; nothing was downloaded");
            Show(SettingsMessages.VideoUnreachable);
            return;
        }
        if (Runtime.Platform.Files.LengthOrNull(path) is { } cached && !DownloadVideoNow && cached > MinVideoBytes)
        {
            _source = path;
            PlayVideoNow = true;
            return;
        }
        Show(SettingsMessages.DownloadingVideo);
        if (await VideoDownload.Run(Runtime.Platform.Web, address, path, DownloadProgress, Log) is { } failed)
        {
            Show(Platform.WebFailureText.ForDownload(failed, SettingsMessages.VideoUnreachable));
            return;
        }
        _source = path;
        PlayVideoNow = true;
        Show(string.Empty);
    }

    private async Task PlayVideoTask()
    {
        var video = Runtime.Platform.Video;
        video.Play(_source!);
        while (!video.IsPlaying)
        {
            if (video.Error is { } error)
            {
                Show(error);
                EndVideo();
                return;
            }
            await Wait.NextFrame();
        }
        VideoPlaying = true;
    }

    // Landscape shows the video large across the window; portrait puts it back in the page.
    private async Task WatchScreen()
    {
        var device = Runtime.Platform.Device;
        (_screenWidth, _screenHeight) = (device.ScreenWidth, device.ScreenHeight);
        while (true)
        {
            await Wait.Seconds(CheckDelay);
            var (width, height) = (device.ScreenWidth, device.ScreenHeight);
            if (width == _screenWidth && height == _screenHeight)
            {
                continue;
            }
            (_screenWidth, _screenHeight) = (width, height);
            if (VideoClip is null)
            {
                continue;
            }
            if (width > height)
            {
                VideoClip.Scale = LargeScale;
                VideoClip.LocalPosition = new Vector3(VideoClip.LocalPosition.X, 0, 1);
            }
            else if (height > width)
            {
                VideoClip.Scale = SmallScale;
                VideoClip.LocalPosition = VideoClipPosition;
            }
        }
    }

    /// <summary>
    /// Stops the video and everything leading up to it (a download, the start, the size watch)
    /// and puts the surface back, small and hidden, with the play button shown.
    /// </summary>
    private void StopVideo()
    {
        if (VideoPlaying)
        {
            Runtime.Platform.Video.Stop();
        }
        EndVideo();
    }

    private void EndVideo()
    {
        if (!_inUse && !VideoPlaying)
        {
            return;
        }
        StopAllTasks();
        _watching = false;
        _inUse = false;
        VideoPlaying = false;
        PlayVideoNow = false;
        if (VideoClip is not null)
        {
            VideoClip.Scale = SmallScale;
            VideoClip.LocalPosition = VideoClipPosition;
            VideoClip.SetActive(false);
        }
        PlayVideoClip?.SetActive(true);
    }

    // In portrait the surface lies over the video area and moves with the page, drawn only inside
    // the scroll view, so the text never scrolls under a video that stays put.
    protected internal override void LateUpdate()
    {
        if (!IsMain || VideoClip is not { ActiveSelf: true } surface || ContentInfo is null || surface.Parent is not { } parent)
        {
            return;
        }
        var image = surface.Get<Image>();
        if (surface.Scale != SmallScale)
        {
            image?.ClipTo = null;
            return;
        }
        var at = (ContentInfo.WorldCentre - parent.WorldCentre) / parent.WorldScale;
        surface.LocalPosition = new Vector3(at.X, at.Y, surface.LocalPosition.Z);
        image?.ClipTo = Content?.Parent;
    }

    protected internal override void FixedUpdate()
    {
        if (IsMain)
        {
            // The video plays only while its page shows, however the page was left.
            if (_inUse && Closeform is not null && !Closeform.ActiveInHierarchy)
            {
                StopVideo();
            }
            if (PlayVideoNow)
            {
                PlayVideoNow = false;
                StartTask(PlayVideoTask);
            }
            if (VideoPlaying && !Runtime.Platform.Video.IsPlaying)
            {
                // The video has ended (or its decoder gave up, which it says).
                if (Runtime.Platform.Video.Error is { } error)
                {
                    Show(error);
                }
                EndVideo();
            }
        }
        if (Owner.Name == HomeInstance)
        {
            HandleBackKey(HomeInstance, Openform is not null, SelectForm);
        }
    }

    /// <summary>The page's back button (also the back key): stops the video and returns where the page was opened from.</summary>
    public void SelectForm()
    {
        Main.StopVideo();
        ScrollToTop();
        Openform?.SetActive(true);
        Closeform?.SetActive(false);
    }

    // However the page is left (its back button, or the report button's way to the problem form,
    // which closes back to the settings screen), the settings screen's way back and its report
    // button last this one visit: the home screen opens the page next time, and leads back home.
    protected internal override void OnDisable()
    {
        if (!IsMain && Navigation.IsNamed(Openform, FormNames.Settings))
        {
            Openform = Homeform;
            ReportProblemButton?.SetActive(false);
        }
    }

    /// <summary>The service's home page.</summary>
    public void OpenWebsite() => OpenSitePage(SitePages.Home);

    /// <summary>The explainer video's page, when the catalogue names one.</summary>
    public void OpenYouTube()
    {
        if (!string.IsNullOrEmpty(Stat.howitworksvideourl))
        {
            Runtime.Platform.Device.OpenUrl(Stat.howitworksvideourl);
        }
    }

    /// <summary>The service's privacy policy.</summary>
    public void OpenPrivacy() => OpenSitePage(SitePages.PrivacyPolicy);

    /// <summary>The service's terms and conditions.</summary>
    public void OpenTerms() => OpenSitePage(SitePages.Terms);

    private void Show(string text)
    {
        var label = Main.ErrorText ?? ErrorText;
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
