/*
 * Builds the HTML of the site's fixed pages by passing a title and a body to PageLayout.Page.
 * SolvennaServer calls the methods once while it maps the routes and sends the same strings to
 * every request, so nothing here can depend on the visitor. Only Home and HowItWorks take input:
 * the video name read from the catalogue source at start-up, or null when there is none.
 */
namespace Solvenna.Server.Site;

/// <summary>The fixed pages the app opens in the browser.</summary>
internal static class SitePages
{
    /// <summary>
    /// Without a video the link is left out, so the home page does not lead to a page with nothing
    /// to show.
    /// </summary>
    public static string Home(string? videoName) => PageLayout.Page("Relax, and hear what you choose to believe",
        $"""
        <p>Solvenna builds personal relaxation programs: a guided relaxation technique, a calm music bed and
        ten affirmations that you write and record in your own voice. The player plays them together,
        cycle after cycle, with the volumes you set.</p>
        <p>Sign in with your e-mail address to keep your programs in your inbox, share one with a friend,
        or move your whole inbox to a new device.</p>
        {(videoName is null ? string.Empty : "<p><a href=\"/how-it-works/\">Watch how it works</a></p>")}
        """);

    /// <summary>
    /// The route is mapped with or without a video, so null gets a sentence instead of a player.
    /// The src prefix repeats SolvennaServer.VideoPath and must change with it. EscapeDataString
    /// turns the name into one path segment: "a b/c.mp4" becomes "a%20b%2Fc.mp4".
    /// </summary>
    public static string HowItWorks(string? videoName) => PageLayout.Page("How Solvenna works",
        videoName is null
            ? "<p>The explainer video is not available on this server.</p>"
            : $"""
              <video controls preload="metadata" src="/wp-content/uploads/audio/{System.Net.WebUtility.HtmlEncode(Uri.EscapeDataString(videoName))}"></video>
              <p>Choose a relaxation technique, pick or write ten affirmations, record them, choose music and
              set the volumes. Save the program to your inbox and play it whenever you like.</p>
              """);

    /// <summary>
    /// The link relies on the /contact-us/ route that SolvennaServer maps to Contact.
    /// </summary>
    public static string Rate() => PageLayout.Page("Rate Solvenna",
        """
        <p>Thank you for wanting to rate Solvenna. This service is not listed in an app store, so the kindest
        rating is a note about what helped you and what could be better.</p>
        <p>You can send it from the app's settings screen with <em>Report a problem</em>, or see
        <a href="/contact-us/">how to contact us</a>.</p>
        """);

    /// <summary>
    /// The periods named here depend on the storage code: the hour for an export is
    /// ExportStore.Lifetime, so a change there needs a new text here.
    /// </summary>
    public static string Privacy() => PageLayout.Page("Privacy policy",
        """
        <p>This service keeps only what it needs to work:</p>
        <ul>
        <li>your e-mail address, first and last name, and a salted hash of your password (never the password itself);</li>
        <li>programs you share with someone, until they remove them or for 30 days at most;</li>
        <li>an inbox export, for one hour;</li>
        <li>problem reports you send, with the device text and, if you choose, the app's report log.</li>
        </ul>
        <p>Shared programs and exports are password-protected archives; the service cannot open them.
        Nothing is sold or given to anyone else. To have your account removed, contact the operator of this server.</p>
        """);

    public static string Terms() => PageLayout.Page("Terms and conditions",
        """
        <p>Solvenna is offered as it is, for relaxation. It is not a medical treatment and does not replace one.
        Do not listen to a relaxation technique while driving or doing anything that needs your attention.</p>
        <p>Share only recordings that are yours to share, and only with people who want them. The operator may
        remove content or accounts that are used to harm others.</p>
        """);

    public static string Contact() => PageLayout.Page("Contact us",
        """
        <p>The quickest way to reach us is the <em>Report a problem</em> button on the app's settings screen:
        your message arrives with the app version, and you can attach the report log.</p>
        <p class="note">Forgot your password? Use <em>Forgot password</em> on the sign-in screen; a link to choose a new one is sent to your e-mail address.</p>
        """);

    /// <summary>
    /// This gives only the text; the fallback route passes the 404 status to ResetPasswordPage.Html
    /// together with it.
    /// </summary>
    public static string NotFound() => PageLayout.Page("Page not found",
        "<p>There is no page at this address. <a href=\"/\">Go to the home page.</a></p>");
}
