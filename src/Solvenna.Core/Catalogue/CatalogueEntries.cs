namespace Solvenna.Core.Catalogue;

// The entries of the catalogue's lists. Each keeps its fields in its catalogue's text, decoded the
// first time one is read (CatalogueText), so reading a catalogue decodes nothing a screen never
// shows. Two entries are equal when their fields read the same.

/// <summary>A relaxation technique or a music track: the list record of both lists.</summary>
public sealed record AudioEntry
{
    private readonly CatalogueFields _fields;

    public AudioEntry(string id, string title, string url, string file, string demourl, string demo, string description)
        : this(CatalogueText.Known(id, title, url, file, demourl, demo, description))
    {
    }

    internal AudioEntry(CatalogueFields fields) => _fields = fields;

    public string Id => _fields[0];

    public string Title => _fields[1];

    public string Url => _fields[2];

    public string File => _fields[3];

    public string Demourl => _fields[4];

    public string Demo => _fields[5];

    public string Description => _fields[6];

    /// <summary>Address of the full audio: <see cref="Url"/> immediately followed by <see cref="File"/>.</summary>
    public string FullAddress => Url + File;

    /// <summary>Address of the preview: <see cref="Demourl"/> immediately followed by <see cref="Demo"/>.</summary>
    public string DemoAddress => Demourl + Demo;
}

/// <summary>One sub-category of the affirmation library; consecutive entries with one title form a category.</summary>
public sealed record LibraryEntry
{
    private readonly CatalogueFields _fields;

    public LibraryEntry(string id, string subid, string title, string subtitle, string description)
        : this(CatalogueText.Known(id, subid, title, subtitle, description))
    {
    }

    internal LibraryEntry(CatalogueFields fields) => _fields = fields;

    public string Id => _fields[0];

    public string Subid => _fields[1];

    public string Title => _fields[2];

    public string Subtitle => _fields[3];

    public string Description => _fields[4];
}

/// <summary>A ready-made affirmation text of a sub-category.</summary>
public sealed record AffirmationEntry
{
    private readonly CatalogueFields _fields;

    public AffirmationEntry(string id, string subid, string text)
        : this(CatalogueText.Known(id, subid, text))
    {
    }

    internal AffirmationEntry(CatalogueFields fields) => _fields = fields;

    public string Id => _fields[0];

    public string Subid => _fields[1];

    public string Text => _fields[2];
}

/// <summary>An article of the content page.</summary>
public sealed record ArticleEntry
{
    private readonly CatalogueFields _fields;

    public ArticleEntry(string id, string title, string video, string text)
        : this(CatalogueText.Known(id, title, video, text))
    {
    }

    internal ArticleEntry(CatalogueFields fields) => _fields = fields;

    public string Id => _fields[0];

    public string Title => _fields[1];

    public string Video => _fields[2];

    public string Text => _fields[3];
}

/// <summary>The three app links.</summary>
public sealed record AppLinks
{
    private readonly CatalogueFields _fields;

    public AppLinks(string rateApple, string rateDroid, string howItWorksVideo)
        : this(CatalogueText.Known(rateApple, rateDroid, howItWorksVideo))
    {
    }

    internal AppLinks(CatalogueFields fields) => _fields = fields;

    public string RateApple => _fields[0];

    public string RateDroid => _fields[1];

    public string HowItWorksVideo => _fields[2];
}
