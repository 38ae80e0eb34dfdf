/*
 * Gives the content page two ContentControls: a main one holding the page's parts and answering
 * the video, website and legal links, and a second on the home button for leaving. The second
 * points to the main one through contentScript, so the main one has to be created first. Parts are
 * found by name under their parent, so names and nesting must match the form's builder.
 */
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the content page's controller once every form exists: the main instance on
/// "ContentScript", which owns the video, and the back button's instance "ContentHome" with the
/// form it returns to.
/// </summary>
public static class ContentWiring
{
    public static ContentControls Wire(SceneGraph scene)
    {
        var form = Wiring.Require(scene, FormNames.SolvennaContent);
        var home = Wiring.Require(scene, FormNames.Home);
        var view = Wiring.Child(form, SolvennaContentFormBuilder.ScrollName);
        // The lookups descend from the scroll view to its content to the info block: the
        // PlayVideoClip button scrolls with the text, while VideoClip is looked up on the form
        // itself.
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
        // This instance carries no labels or video parts of its own, only the forms, the report
        // button and the link to main.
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
        // Despite its name this object is the parent of the two link buttons; main holds it as a
        // whole, while the clicks are bound to the children.
        var links = Wiring.Child(form, "PrivacyTermsButton");
        Wiring.Child<Button>(links, "OpenPrivacy").OnClick(main, c => c.OpenPrivacy());
        Wiring.Child<Button>(links, "OpenTerms").OnClick(main, c => c.OpenTerms());
        return main;
    }
}
