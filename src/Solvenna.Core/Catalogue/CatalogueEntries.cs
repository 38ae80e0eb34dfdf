namespace Solvenna.Core.Catalogue;

/// <summary>A relaxation technique or a music track: the list record of both lists.</summary>
public sealed record AudioEntry(string Id, string Title, string Url, string File, string Demourl, string Demo, string Description)
{
    /// <summary>Address of the full audio: <see cref="Url"/> immediately followed by <see cref="File"/>.</summary>
    public string FullAddress => Url + File;

    /// <summary>Address of the preview: <see cref="Demourl"/> immediately followed by <see cref="Demo"/>.</summary>
    public string DemoAddress => Demourl + Demo;
}

/// <summary>One sub-category of the affirmation library; consecutive entries with one title form a category.</summary>
public sealed record LibraryEntry(string Id, string Subid, string Title, string Subtitle, string Description);

/// <summary>A ready-made affirmation text of a sub-category.</summary>
public sealed record AffirmationEntry(string Id, string Subid, string Text);

/// <summary>An article of the content page.</summary>
public sealed record ArticleEntry(string Id, string Title, string Video, string Text);

/// <summary>The three app links.</summary>
public sealed record AppLinks(string RateApple, string RateDroid, string HowItWorksVideo);
