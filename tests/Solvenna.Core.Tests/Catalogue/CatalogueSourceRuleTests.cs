using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Tests.Support;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

public sealed class CatalogueSourceRuleTests
{
    public enum Cache
    {
        Unset,
        Missing,
        Present,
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
    public void ReadersFollowTheirSourceRule(Cache cache, CatalogueSourceRule rule, string? expectedTitle)
    {
        using var data = new TempDataDirectory();
        var path = data.File("solvennasettings.xml");
        if (cache == Cache.Present)
        {
            File.WriteAllText(path, Document(List("inductions", Induction("Downloaded"))));
        }
        var stat = new StatScript
        {
            defaultsettings = Document(List("inductions", Induction("Built In"))),
            settings = cache == Cache.Unset ? string.Empty : path,
        };
        var doc = CatalogueReader.LoadCatalogue(stat, rule);
        Assert.NotNull(doc);
        Assert.Equal(expectedTitle, CatalogueReader.ReadInductions(doc).SingleOrDefault()?.Title);
    }

    [Fact]
    public void BrokenCacheReadsNothing()
    {
        using var data = new TempDataDirectory();
        var path = data.File("solvennasettings.xml");
        File.WriteAllText(path, "<solvenna><inductions>");
        var stat = new StatScript { defaultsettings = Document(List("inductions", Induction("Built In"))), settings = path };
        Assert.Null(CatalogueReader.LoadCatalogue(stat));
    }

    [Fact]
    public void BuiltInCatalogueIsARealOne()
    {
        var text = new Solvenna.Core.Platform.EmbeddedTextResources().Load("solvennasettings");
        Assert.NotNull(text);
        var doc = CatalogueReader.Parse(text);
        Assert.True(CatalogueReader.ReadInductions(doc).Count() >= 3);
        var music = CatalogueReader.ReadMusic(doc).ToArray();
        Assert.True(music.Length >= 4);
        Assert.Contains(music, m => m.Title == "- No Music");
        var library = CatalogueReader.ReadLibrary(doc).ToArray();
        Assert.True(library.Select(l => l.Title).Distinct().Count() >= 3);
        var texts = CatalogueReader.ReadAffirmations(doc).ToLookup(a => a.Subid);
        Assert.All(library, l => Assert.Equal(10, texts[l.Subid].Count()));
        var articles = CatalogueReader.ReadArticles(doc).ToArray();
        Assert.True(articles.Length >= 2);
        Assert.NotEqual(string.Empty, articles[0].Video);
        Assert.NotNull(CatalogueReader.ReadAppLinks(doc));
    }
}
