using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>
/// The content page: the article's title, a scrolling content with the video area (its play
/// button) above the text, the video surface over the video area, the progress bar, the message
/// line, the links and the way back. The page declares its wiring here (<see cref="DeclaredWiring"/>):
/// the main instance on "ContentScript", which owns the video, and the back button's instance
/// "ContentHome" with the form it returns to.
/// </summary>
public static class SolvennaContentFormBuilder
{
    public const string ScrollName = "ContentScroll";

    // The scroll view's top edge, and the video area: the surface shows where the area is when
    // the page is at its top.
    private const float ViewTop = 370;
    private const float ViewHeight = 640;
    private const float VideoWidth = 400;
    private const float VideoHeight = 225;

    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.SolvennaContent, "How It Works");
        form.Child("Title")!.Get<Label>()!.ShrinkToFit = true;

        var view = Ui.Scroll(form, ScrollName, 0, ViewTop - (ViewHeight / 2), 500, ViewHeight);
        var content = view.Content!;
        var info = content.Add("ContentInfo", 0, 0, 480, VideoHeight);
        // An article without a video shows the logo there; the play button covers the video area,
        // so an article with one shows where it will play.
        info.Add("Logo", 0, 0, 170, 170).AddComponent(new Image { Sprite = "logo", Color = Rgba.White });
        var play = info.Add("PlayVideoClip", 0, 0, VideoWidth, VideoHeight);
        play.AddComponent(new Image { Color = new Rgba(40, 24, 62), Roundness = 0.06f });
        play.AddComponent(new Button { Color = Rgba.Clear });
        play.Add("Icon", 0, 16, 80, 80).AddComponent(new Image { Sprite = "icon:play", Color = Ui.Ink });
        Ui.Text(play, "Text", "Play Video", 0, -52, 300, 30, 20, bold: true);
        var text = Ui.RichText(content, "Description", string.Empty, 0, 0, 470, 200, 24);
        text.Color = Ui.Ink;

        // Over the page, so in landscape it can spread across the window.
        var surface = form.Add("VideoClip", 0, ViewTop - (VideoHeight / 1.5f), VideoWidth, VideoHeight);
        surface.AddComponent(new Image { Sprite = "video", Color = Rgba.White, Roundness = 0.04f });
        surface.SetActive(false);

        Ui.Progress(form, "DownloadProgress", 0, -300, 420);
        Ui.Text(form, "ErrorText", string.Empty, 0, -352, 490, 40, 18, color: Ui.Warning);
        Ui.Link(form, "OpenWebsite", "Our Website", -130, -395, 240, 40);
        Ui.Link(form, "OpenYouTube", "Watch Online", 130, -395, 240, 40);
        var links = form.Add("PrivacyTermsButton", 0, -395, 500, 40);
        Ui.Link(links, "OpenPrivacy", "Privacy Policy", -130, 0, 240, 40);
        Ui.Link(links, "OpenTerms", "Terms and Conditions", 130, 0, 240, 40);
        links.SetActive(false);
        Ui.BackButton(form, ContentControls.HomeInstance, -130, -440);
        var report = Ui.Button(form, "ReportProblemButton", "Report a Problem", 130, -440, 220, 50, new Rgba(110, 60, 150));
        report.Owner.SetActive(false);
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
        return form;
    }

    private static void Wire(SceneGraph scene, SceneObject form)
    {
        var home = Wiring.Require(scene, FormNames.Home);
        var view = Wiring.Child(form, ScrollName);
        var content = Wiring.Child(view, "Content");
        var info = Wiring.Child(content, "ContentInfo");
        var report = Wiring.Child(form, "ReportProblemButton");
        var main = Wiring.Require(scene, ScriptNames.Content).AddComponent(new ContentControls
        {
            Title = Wiring.Child<Label>(form, "Title"),
            Description = Wiring.Child<RichLabel>(content, "Description"),
            Content = content,
            ContentInfo = info,
            ScrollBarContent = Wiring.Child<ScrollBar>(view, "Scrollbar"),
            VideoClip = Wiring.Child(form, "VideoClip"),
            PlayVideoClip = Wiring.Child(info, "PlayVideoClip"),
            DownloadProgress = Wiring.Child(form, "DownloadProgress"),
            ErrorText = Wiring.Child<Label>(form, "ErrorText"),
            Openform = home,
            Closeform = form,
            Homeform = home,
            ReportProblemButton = report,
            PrivacyTermsButton = Wiring.Child(form, "PrivacyTermsButton"),
        });
        Wiring.OnClick(Wiring.Child(form, ContentControls.HomeInstance), new ContentControls
        {
            contentScript = main,
            Openform = home,
            Closeform = form,
            Homeform = home,
            ReportProblemButton = report,
        }, c => c.SelectForm());
        Wiring.Child<Button>(info, "PlayVideoClip").OnClick(main, c => c.PlayVideo(false));
        Wiring.Child<Button>(form, "OpenWebsite").OnClick(main, c => c.OpenWebsite());
        Wiring.Child<Button>(form, "OpenYouTube").OnClick(main, c => c.OpenYouTube());
        var links = Wiring.Child(form, "PrivacyTermsButton");
        Wiring.Child<Button>(links, "OpenPrivacy").OnClick(main, c => c.OpenPrivacy());
        Wiring.Child<Button>(links, "OpenTerms").OnClick(main, c => c.OpenTerms());
    }
}
