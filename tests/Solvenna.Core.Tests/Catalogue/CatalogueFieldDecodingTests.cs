using Solvenna.Core.Catalogue;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.Catalogue;

/// <summary>
/// The model keeps each field's Base64 text and decodes it when it is first read: what comes out
/// must be what decoding during the read gave, for fields of every length and however many there
/// are (the kept text grows by pages of 4096 fields), read in any order and from several threads at once.
/// </summary>
public sealed class CatalogueFieldDecodingTests
{
    // One entry, a few, past the first page's growth and past a page; short, long and empty texts.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 7)]
    [InlineData(200, 120)]
    [InlineData(700, 30)]
    [InlineData(3, 60_000)]
    public void EveryFieldReadsAsWritten(int entries, int descriptionLength)
    {
        var expected = Enumerable.Range(0, entries).Select(i => new AudioEntry(
            $"{i}", $"Title {i} – grüße", "audio/", $"t{i}.ogg", "demo/", $"d{i}.ogg", Text(i, descriptionLength))).ToArray();
        var xml = Document(List("inductions", [.. expected.Select(e => Entry("induction", e.Id, e.Title, e.Url, e.File, e.Demourl, e.Demo, e.Description))]));

        var model = CatalogueModel.Parse(xml);

        // Backwards, so no field is read in the order it was kept.
        for (var i = entries - 1; i >= 0; i--)
        {
            Assert.Equal(expected[i].Description, model.Inductions[i].Description);
            Assert.Equal(expected[i].Title, model.Inductions[i].Title);
        }
        Assert.Equal(expected, model.Inductions);
        Assert.Equal(expected.Select(e => e.GetHashCode()), model.Inductions.Select(e => e.GetHashCode()));
    }

    private static string Text(int seed, int length) =>
        string.Create(length, seed, (span, s) =>
        {
            for (var i = 0; i < span.Length; i++)
            {
                span[i] = (char)('a' + ((i + s) % 26));
            }
        });

    [Fact]
    public void AShortEntryLeavesNothingOfItsFieldsToTheNext()
    {
        var xml = Document(List(
            "library",
            Entry("affirmation", "1", "s1", "Health"),
            Entry("affirmation", "2", "s2", "Sleep", "Night", "About sleep"),
            Entry("affirmation", "3"),
            Entry("affirmation", "4", "s4", "Work", "Focus", "About work")));

        var model = CatalogueModel.Parse(xml);

        Assert.Equal(
            new[] { new LibraryEntry("2", "s2", "Sleep", "Night", "About sleep"), new LibraryEntry("4", "s4", "Work", "Focus", "About work") },
            model.Library);
    }

    [Fact]
    public async Task ThreadsReadingTheSameFieldsAtOnceAllGetTheirText()
    {
        var xml = Document(List("affirmations", [.. Enumerable.Range(0, 2000).Select(i => Entry("affirmation", $"{i}", "s", $"I am calm, {i}."))]));
        var model = CatalogueModel.Parse(xml);
        using var start = new Barrier(8);

        var seen = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return model.Affirmations.Select(a => a.Text).ToArray();
        })).ToArray();
        var results = await Task.WhenAll(seen);

        var expected = Enumerable.Range(0, 2000).Select(i => $"I am calm, {i}.").ToArray();
        Assert.All(results, s => Assert.Equal(expected, s));
    }

    [Fact]
    public void AnEntryPrintsItsDecodedFields()
    {
        var read = Assert.Single(CatalogueModel.Parse(Document(List("content", Entry("article", "1", "Welcome", "intro.mp4", "Hello")))).Articles);

        Assert.Equal("ArticleEntry { Id = 1, Title = Welcome, Video = intro.mp4, Text = Hello }", read.ToString());
    }
}
