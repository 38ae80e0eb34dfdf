/*
 * Shows the form for a new password, takes it back, and lends its Html writer to the site's other
 * pages. Both handlers first look the token up with Peek and answer with the expired page when it
 * finds nothing. Submit calls Redeem only after the password has passed its checks, so a typing
 * mistake does not cost the visitor the link, and then stores the new hash for the user Redeem
 * names.
 */
using System.Net;
using Solvenna.Server.Functions;

namespace Solvenna.Server.Site;

/// <summary>The page a reset link opens: choose a new password once, within the token's hour.</summary>
internal sealed class ResetPasswordPage(ServiceContext service)
{
    public const string Path = "/reset-password/";
    /// <summary>
    /// The number is repeated in Submit's message and in the minlength of both form fields; change
    /// them together.
    /// </summary>
    private const int MinPasswordLength = 8;
    /// <summary>
    /// Submit's message repeats this number as text.
    /// </summary>
    private const int MaxPasswordLength = 256;

    public async Task Show(HttpContext context)
    {
        var token = context.Request.Query["token"].ToString();
        await (await service.ResetTokens.Peek(token) is null
            ? Html(context, Expired())
            : Html(context, Form(token, null)));
    }

    public async Task Submit(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var token = form["token"].ToString();
        var password = form["password"].ToString();
        var confirm = form["confirm"].ToString();
        if (await service.ResetTokens.Peek(token) is null)
        {
            await Html(context, Expired());
            return;
        }
        // The first failing test gives the message: five characters with a different confirmation
        // are reported as too short, not as unequal.
        var problem =
            password.Length < MinPasswordLength ? "Please choose a password of at least 8 characters." :
            password.Length > MaxPasswordLength ? "Please choose a password of at most 256 characters." :
            password != confirm ? "The two passwords are not the same. Please type them again." :
            null;
        if (problem is not null)
        {
            // The form goes out again with the same token, still unredeemed, and with empty
            // password fields.
            await Html(context, Form(token, problem));
            return;
        }
        // Null is possible even though Peek found the token: it can run out or be used by another
        // request between the two calls.
        var userId = await service.ResetTokens.Redeem(token);
        if (userId is null)
        {
            await Html(context, Expired());
            return;
        }
        await service.Store.SetPasswordHash(userId, service.Hasher.Hash(password));
        await Html(context, PageLayout.Page("Password changed",
            "<p>Your new password is set. You can sign in with it in the app now.</p>"));
    }

    /// <summary>
    /// The token comes from the request and lands inside an attribute, so it must be encoded: a
    /// quote in it would otherwise end the value.
    /// </summary>
    private static string Form(string token, string? problem) => PageLayout.Page("Choose a new password",
        $"""
        {(problem is null ? string.Empty : $"<p class=\"note\">{WebUtility.HtmlEncode(problem)}</p>")}
        <form method="post" action="{Path}">
        <input type="hidden" name="token" value="{WebUtility.HtmlEncode(token)}">
        <label>New password<br><input type="password" name="password" autocomplete="new-password" minlength="8" required></label>
        <label>Type it again<br><input type="password" name="confirm" autocomplete="new-password" minlength="8" required></label>
        <button type="submit">Set password</button>
        </form>
        """);

    private static string Expired() => PageLayout.Page("This link has expired",
        "<p>This reset link has been used already or is more than an hour old. Ask for a new one with <em>Forgot password</em> on the app's sign-in screen.</p>");

    /// <summary>
    /// Status and headers are set before the body is written, because they cannot change once the
    /// response has started.
    /// </summary>
    internal static Task Html(HttpContext context, string html, int status = StatusCodes.Status200OK)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // The token sits in the address of this page; no referrer keeps it from leaving with a click.
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        return context.Response.WriteAsync(html, context.RequestAborted);
    }
}
