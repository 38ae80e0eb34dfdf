/*
 * Pins where CatalogueReader.LoadCatalogue takes its catalogue from: the cached file named by
 * StatScript.settings or the built-in text in defaultsettings. The source rule decides when the
 * built-in text may stand in for the file. Titles differ between the two sources, so the title
 * that comes back tells which was read. Further tests cover the sharing of parsed catalogues
 * between calls and the content of the embedded catalogue.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Tests.Support;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

public sealed class CatalogueSourceRuleTests
{
    /// <summary>
    /// The states of the cached file. Unset means an empty settings path, while Missing means a
    /// path with no file behind it; BuiltInOnlyWhenUnset treats these two differently.
    /// </summary>
    public enum Cache
    {
        Unset,
        Missing,
        Present,
        Unreadable,
    }

    [Theory]
    [InlineData(Cache.Unset, CatalogueSourceRule.CacheOrBuiltIn, "Built In")]
    [InlineData(Cache.Unset, CatalogueSourceRule.BuiltInOnlyWhenUnset, "Built In")]
    [InlineData(Cache.Unset, CatalogueSourceRule.CacheOnly, null)]
    [InlineData(Cache.Missing, CatalogueSourceRule.CacheOrBuiltIn, "Built In")]
    [InlineData(Cache.Missing, CatalogueSourceRule.BuiltInOnlyWhenUnset, null)]
    [InlineData(Cache.Missing, CatalogueSourceRule.CacheOnly, null)]
    [InlineData(Cache.Present, CatalogueSourceRule.CacheOrBuiltIn, "Downloaded")]
    [InlineData(Cache.Present, CatalogueSourceRule.BuiltInOnlyWhenUnset, "Downloaded")]
    [InlineData(Cache.Present, CatalogueSourceRule.CacheOnly, "Downloaded")]
    // A cached file that cannot be read is as good as missing, but the built-in copy stands in for
    // it wherever a rule has one: the app is never left without a catalogue.
    [InlineData(Cache.Unreadable, CatalogueSourceRule.CacheOrBuiltIn, "Built In")]
    [InlineData(Cache.Unreadable, CatalogueSourceRule.BuiltInOnlyWhenUnset, "Built In")]
    public void ReadersFollowTheirSourceRule(Cache cache, CatalogueSourceRule rule, string? expectedTitle)
    {
        using var data = new TempDataDirectory();
        var path = data.File("solvennasettings.xml");
        if (cache == Cache.Present)
        {
            File.WriteAllText(path, Document(List("inductions", Induction("Downloaded"))));
        }
        if (cache == Cache.Unreadable)
        {
            // Both elements are left open, so the text starts like a catalogue but cannot be
            // parsed to its end.
            File.WriteAllText(path, "<solvenna><inductions>");
        }
        // The path is set for Missing too, although no file was written.
        var stat = new StatScript
        {
            defaultsettings = Document(List("inductions", Induction("Built In"))),
            settings = cache == Cache.Unset ? string.Empty : path,
        };
        var catalogue = CatalogueReader.LoadCatalogue(stat, rule);
        // The rows that expect null still need a catalogue object, but one without inductions.
        // SingleOrDefault then gives null, and it would throw if entries of both sources were
        // mixed.
        Assert.NotNull(catalogue);
        Assert.Equal(expectedTitle, catalogue.Inductions.SingleOrDefault()?.Title);
    }

    [Fact]
    public void UnreadableCacheGivesTheTextsLoaderNothing()
    {
        using var data = new TempDataDirectory();
        var path = data.File("solvennasettings.xml");
        // The bytes are UTF-8 but declare UTF-16, so the file exists and still cannot be read.
        // Under CacheOnly the result is null, unlike a missing file, which gives an empty
        // catalogue.
        File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"UTF-16\"?><solvenna/>"));
        var stat = new StatScript { defaultsettings = Document(List("inductions", Induction("Built In"))), settings = path };
        Assert.Null(CatalogueReader.LoadCatalogue(stat, CatalogueSourceRule.CacheOnly));
    }

    [Fact]
    public void EachSourceIsReadOncePerChangeAndSharedByEveryReader()
    {
        using var data = new TempDataDirectory();
        var path = data.File("solvennasettings.xml");
        File.WriteAllText(path, Document(List("inductions", Induction("First"))));
        var stat = new StatScript { defaultsettings = Document(List("inductions", Induction("Built In"))), settings = path };

        var first = CatalogueReader.LoadCatalogue(stat);
        // Assert.Same compares references: with the file present, the three rules lead to the same
        // source and must share one parsed object.
        Assert.Same(first, CatalogueReader.LoadCatalogue(stat, CatalogueSourceRule.BuiltInOnlyWhenUnset));
        Assert.Same(first, CatalogueReader.LoadCatalogue(stat, CatalogueSourceRule.CacheOnly));

        // The new title is longer, so the file changes in size as well as in content; two writes
        // this close together need not differ in their time stamps.
        File.WriteAllText(path, Document(List("inductions", Induction("Second, longer"))));
        var second = CatalogueReader.LoadCatalogue(stat);
        Assert.NotSame(first, second);
        Assert.Equal("Second, longer", second!.Inductions[0].Title);

        // Clearing the path switches the source without touching the file, and the built-in
        // catalogue is shared between rules in the same way.
        stat.settings = string.Empty;
        var builtIn = CatalogueReader.LoadCatalogue(stat);
        Assert.Equal("Built In", builtIn!.Inductions[0].Title);
        Assert.Same(builtIn, CatalogueReader.LoadCatalogue(stat, CatalogueSourceRule.BuiltInOnlyWhenUnset));
    }

    [Fact]
    public void BuiltInCatalogueIsARealOne()
    {
        var text = new Solvenna.Core.Platform.EmbeddedTextResources().Load("solvennasettings");
        Assert.NotNull(text);
        var catalogue = CatalogueModel.Parse(text);
        Assert.True(catalogue.Inductions.Length >= 3);
        var music = catalogue.Music;
        Assert.True(music.Length >= 4);
        Assert.Contains(music, m => m.Title == "- No Music");
        var library = catalogue.Library;
        Assert.True(library.Select(l => l.Title).Distinct().Count() >= 3);
        // Groups the affirmation texts by Subid, the key that ties them to library entries. A key
        // without texts gives an empty group, so a library entry with no texts fails the count of
        // 10 below instead of throwing.
        var texts = catalogue.Affirmations.ToLookup(a => a.Subid);
        Assert.All(library, l => Assert.Equal(10, texts[l.Subid].Count()));
        var articles = catalogue.Articles;
        Assert.True(articles.Length >= 2);
        Assert.NotEqual(string.Empty, articles[0].Video);
        Assert.NotNull(catalogue.Links);
    }
}
