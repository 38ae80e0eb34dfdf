using Solvenna.Core.Catalogue;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

public sealed class CatalogueReaderTests
{
    private static AudioEntry[] Inductions(string xml) => CatalogueReader.ReadInductions(CatalogueReader.Parse(xml)).ToArray();

    [Theory]
    [InlineData("<catalogue>{0}</catalogue>")]
    [InlineData("<solvenna><deeper><still>{0}</still></deeper></solvenna>")]
    public void RootNameAndNestingDoNotMatter(string shape)
    {
        var xml = string.Format(System.Globalization.CultureInfo.InvariantCulture, shape, List("inductions", Induction("Body Scan"), Induction("Breath")));
        Assert.Equal(new[] { "Body Scan", "Breath" }, Inductions(xml).Select(e => e.Title));
    }

    [Fact]
    public void FieldsAreReadByPositionNotName()
    {
        var one = Inductions(Document(List("inductions", Entry("induction", "7", "Calm", "audio/", "calm.mp3", "demo/", "d.mp3", "text"))))[0];
        Assert.Equal(new AudioEntry("7", "Calm", "audio/", "calm.mp3", "demo/", "d.mp3", "text"), one);
        Assert.Equal("audio/calm.mp3", one.FullAddress);
        Assert.Equal("calm.mp3", one.File);

        var swapped = Document(List("inductions", Entry("induction", "Calm", "7", "audio/", "calm.mp3", "demo/", "d.mp3", "text")));
        Assert.Equal(("Calm", "7"), (Inductions(swapped)[0].Id, Inductions(swapped)[0].Title));
    }

    [Fact]
    public void CommentBetweenFieldsShiftsTheRest()
    {
        var entry = Entry("induction", "7", "Calm", "audio/", "calm.mp3", "demo/", "d.mp3", "text").Replace("</f1>", "</f1><!-- note -->", StringComparison.Ordinal);
        var read = Inductions(Document(List("inductions", entry)))[0];
        Assert.Equal("Calm", read.Title);
        Assert.Equal("audio/", read.File);
        Assert.Equal("d.mp3", read.Description);
    }

    [Fact]
    public void EighthChildIsIgnoredAndShortEntriesAreSkipped()
    {
        var xml = Document(List(
            "inductions",
            Entry("induction", "1", "Long", "u/", "f.ogg", "d/", "g.ogg", "desc", "extra"),
            Entry("induction", "2", "Short", "u/")));
        var read = Inductions(xml);
        Assert.Single(read);
        Assert.Equal("desc", read[0].Description);
    }

    [Fact]
    public void FieldThatIsNotBase64IsUsedLiterally()
    {
        var xml = Document(List("inductions", "<induction><a>1</a><b>plain title!</b><c/><d/><e/><f/><g/></induction>"));
        var read = Inductions(xml)[0];
        Assert.Equal("plain title!", read.Title);
        Assert.Equal(string.Empty, read.Url);
    }

    [Fact]
    public void LastAppLinksEntryWins()
    {
        var xml = Document(Links("a1", "d1", "v1"), Links("a2", "d2", "v2"));
        Assert.Equal(new AppLinks("a2", "d2", "v2"), CatalogueReader.ReadAppLinks(CatalogueReader.Parse(xml)));
        Assert.Null(CatalogueReader.ReadAppLinks(CatalogueReader.Parse(Document())));
    }

    [Fact]
    public void DocumentTypeDefinitionsAreRefused()
    {
        const string xml = "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><x>&e;</x>";
        Assert.Throws<System.Xml.XmlException>(() => CatalogueReader.Parse(xml));
        Assert.False(CatalogueReader.IsWellFormed(xml));
    }
}
