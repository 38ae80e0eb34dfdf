using System.Collections.Immutable;
using System.Xml;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The catalogue as the screens use it: every kind of entry in document order, its fields decoded when first read.
/// It is read once each time its source changes and shared by start-up, the app links and every
/// list screen; nothing in it changes after the read.
/// </summary>
public sealed class CatalogueModel
{
    internal CatalogueModel(
        ImmutableArray<AppLinks> appLinkEntries,
        ImmutableArray<AudioEntry> inductions,
        ImmutableArray<AudioEntry> music,
        ImmutableArray<LibraryEntry> library,
        ImmutableArray<AffirmationEntry> affirmations,
        ImmutableArray<ArticleEntry> articles)
    {
        AppLinkEntries = appLinkEntries;
        Inductions = inductions;
        Music = music;
        Library = library;
        Affirmations = affirmations;
        Articles = articles;
    }

    /// <summary>A catalogue with no entries: what a reader finds when its source is not there.</summary>
    public static CatalogueModel Empty { get; } = new([], [], [], [], [], []);

    /// <summary>Every <c>//settings/appurl</c> entry.</summary>
    public ImmutableArray<AppLinks> AppLinkEntries { get; }

    /// <summary>The app links; with several entries the last wins, with none the result is unset.</summary>
    public AppLinks? Links => AppLinkEntries.IsEmpty ? null : AppLinkEntries[^1];

    /// <summary>The relaxation techniques, <c>//inductions/induction</c>.</summary>
    public ImmutableArray<AudioEntry> Inductions { get; }

    /// <summary>The music tracks, <c>//musictracks/music</c>.</summary>
    public ImmutableArray<AudioEntry> Music { get; }

    /// <summary>The sub-categories of the affirmation library, <c>//library/affirmation</c>.</summary>
    public ImmutableArray<LibraryEntry> Library { get; }

    /// <summary>The ready-made affirmation texts, <c>//affirmations/affirmation</c>.</summary>
    public ImmutableArray<AffirmationEntry> Affirmations { get; }

    /// <summary>The articles of the content page, <c>//content/article</c>.</summary>
    public ImmutableArray<ArticleEntry> Articles { get; }

    /// <summary>
    /// Reads a catalogue from its bytes, by their byte-order mark and encoding declaration as any
    /// XML reader does. This is how the cached file is read, and how a download is checked before
    /// it may replace it. A document that is not well-formed raises <see cref="XmlException"/>.
    /// </summary>
    public static CatalogueModel Read(Stream bytes)
    {
        using var reader = XmlReader.Create(bytes, CatalogueReader.SafeSettings);
        return CatalogueParser.Read(reader);
    }

    /// <summary>Reads a catalogue from its bytes in memory.</summary>
    public static CatalogueModel Read(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Read(stream);
    }

    /// <summary>Reads the catalogue file at <paramref name="path"/>.</summary>
    public static CatalogueModel ReadFile(Platform.IFileSystem files, string path)
    {
        using var stream = files.OpenRead(path);
        return Read(stream);
    }

    /// <summary>Reads a catalogue that is already text (the built-in copy).</summary>
    public static CatalogueModel Parse(string text)
    {
        using var reader = XmlReader.Create(new StringReader(text), CatalogueReader.SafeSettings);
        return CatalogueParser.Read(reader);
    }
}
