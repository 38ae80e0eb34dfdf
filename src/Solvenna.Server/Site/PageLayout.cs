/*
 * Wraps a page's title and body in the site's shared HTML, with the stylesheet inlined so that no
 * second request is needed for it. Page encodes the title itself, in both the head and the
 * heading, so callers pass plain text: "Q&A" is right, and an already encoded title would show its
 * entities. The body goes in unchanged.
 */
using System.Net;

namespace Solvenna.Server.Site;

/// <summary>The frame around every page of the site: one small stylesheet, a header and a footer of links.</summary>
internal static class PageLayout
{
    /// <summary>
    /// Kept apart from the page template because that one is interpolated: there a single CSS brace
    /// would open an expression. Here braces are plain text, and inserting the finished string does
    /// not scan them again.
    /// </summary>
    private const string Style = """
        body{margin:0;font-family:system-ui,-apple-system,"Segoe UI",sans-serif;background:#f6f3fb;color:#2d2640;line-height:1.55}
        header{background:#5b3f8c;color:#fff;padding:1.2rem 1rem}
        header a{color:#fff;text-decoration:none;font-size:1.4rem;font-weight:600;letter-spacing:.03em}
        main{max-width:42rem;margin:0 auto;padding:1.5rem 1rem 3rem}
        h1{font-size:1.6rem;color:#5b3f8c}
        a{color:#5b3f8c}
        form{display:grid;gap:.8rem;max-width:22rem}
        input{font:inherit;padding:.55rem;border:1px solid #b9abd6;border-radius:.4rem}
        button{font:inherit;padding:.6rem;border:0;border-radius:.4rem;background:#5b3f8c;color:#fff;cursor:pointer}
        .note{background:#fff;border-left:4px solid #e080aa;padding:.7rem 1rem}
        video{width:100%;border-radius:.5rem;background:#000}
        footer{text-align:center;font-size:.9rem;padding:1.5rem;color:#6d6383}
        footer a{margin:0 .5rem}
        """;

    /// <summary>A whole page; <paramref name="bodyHtml"/> must already be encoded where it holds outside text.</summary>
    public static string Page(string title, string bodyHtml) =>
        $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{WebUtility.HtmlEncode(title)} – Solvenna</title>
        <style>{Style}</style>
        </head>
        <body>
        <header><a href="/">Solvenna</a></header>
        <main>
        <h1>{WebUtility.HtmlEncode(title)}</h1>
        {bodyHtml}
        </main>
        <footer><a href="/">Home</a><a href="/privacy-policy/">Privacy</a><a href="/terms-and-conditions/">Terms</a><a href="/contact-us/">Contact</a></footer>
        </body>
        </html>
        """;
}
