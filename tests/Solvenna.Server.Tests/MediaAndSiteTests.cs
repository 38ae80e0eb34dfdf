/*
 * Checks over HTTP what the service hands out without a login: audio through the downloadAudio
 * function, the catalogue XML, the explainer video and the site's pages. Each test starts its own
 * service, sends requests through service.Http and compares status, headers and body with files on
 * disk or fixed text. AudioAddress builds the audio requests and Catalogue the conditional ones.
 * The service and its responses are disposed even when an assertion fails.
 */
using System.Net;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

public sealed class MediaAndSiteTests
{
    private const string Preview = "audio/previews/breath-by-breath-preview.ogg";

    /// <summary>
    /// The Base64 text is joined on with "&amp;" and without URL escaping, so FunctionAddress has
    /// to return an address that already has a query.
    /// </summary>
    private static string AudioAddress(string address) =>
        TestService.FunctionAddress("downloadAudio") + "&audio=" + Base64Text.Encode(address);

    /// <summary>
    /// Three spellings of one address, relative, rooted and absolute with a host, must lead to the
    /// same file under media. A missing Content-Length reads as null and fails the comparison.
    /// </summary>
    [Theory]
    [InlineData(Preview)]
    [InlineData("/" + Preview)]
    [InlineData("https://solvenna.example/" + Preview)]
    public async Task DownloadAudioSendsTheFileWithItsLength(string address)
    {
        await using var service = await TestService.Start();
        using var response = await service.Http.GetAsync(AudioAddress(address));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var expected = await File.ReadAllBytesAsync(Path.Combine(SolvennaServer.ShippedContentDirectory, "media", Preview));
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("audio/ogg", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task AudioAddressWithPlusAndSlashInItsBase64IsReadFromTheQueryAsItIs()
    {
        // The app puts Base64 text unescaped in the address, where form decoding would read "+" as a space.
        var content = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "media", "audio"));
        File.Copy(Path.Combine(SolvennaServer.ShippedContentDirectory, "catalogue.json"), Path.Combine(content, "catalogue.json"));
        await File.WriteAllBytesAsync(Path.Combine(content, "media", "audio", "é~é?.ogg"), [1, 2, 3]);
        try
        {
            // Declared inside the try so that the service is disposed before the finally block
            // deletes the folder it serves from.
            await using var service = await TestService.Start(o => o.ContentDirectory = content);
            // In UTF-8 the name holds the aligned byte groups C3 A9 7E and C3 A9 3F, which Base64
            // writes as "w6l+" and "w6k/". The two checks below fail if a changed file name loses
            // either character, since the request would then no longer test how the query is read.
            var encoded = Base64Text.Encode("audio/é~é?.ogg");
            Assert.Contains('+', encoded);
            Assert.Contains('/', encoded);
            using var response = await service.Http.GetAsync(TestService.FunctionAddress("downloadAudio") + "&audio=" + encoded);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal([1, 2, 3], await response.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// The relative rows with ".." resolve from the media folder to a file that exists:
    /// media/audio/../../catalogue.json is the catalogue.json beside media. A 404 there means the
    /// address was refused, not that nothing was found. The backslash and double slash rows are
    /// near copies of the working preview address and must not be tidied into it.
    /// </summary>
    [Theory]
    [InlineData("audio/previews/missing.ogg")]
    [InlineData("../catalogue.json")]
    [InlineData("audio/../../catalogue.json")]
    [InlineData("audio/previews/../../../catalogue.json")]
    [InlineData("/etc/passwd")]
    [InlineData("audio\\previews\\breath-by-breath-preview.ogg")]
    [InlineData("audio//previews/breath-by-breath-preview.ogg")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public async Task DownloadAudioAnswers404ForAnythingButAMediaFile(string address)
    {
        await using var service = await TestService.Start();
        using var response = await service.Http.GetAsync(AudioAddress(address));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/wp-content/uploads/audio/solvenna.xml")]
    [InlineData("//wp-content/uploads/audio/solvenna.xml?ver=20001")]
    public async Task CatalogueIsPublishedAsTheBuiltInCopy(string path)
    {
        await using var service = await TestService.Start();
        // Built from text, since a relative "//…" would name another host.
        var published = await service.Http.GetStringAsync(new Uri(service.Server.MainUrl + path));
        var builtIn = await File.ReadAllTextAsync(RepositoryFiles.PathOf("src/Solvenna.Core/Resources/solvennasettings.xml"));
        Assert.Equal(builtIn, published);
    }

    [Fact]
    public async Task CatalogueCarriesValidatorsThatSurviveARestartWithTheSameContent()
    {
        await using var service = await TestService.Start();
        var builtIn = await File.ReadAllBytesAsync(RepositoryFiles.PathOf("src/Solvenna.Core/Resources/solvennasettings.xml"));
        // The app asks with a fresh ?ver= each time and sends no validator: it always gets the whole document.
        using var first = await service.Http.GetAsync("/wp-content/uploads/audio/solvenna.xml?ver=" + Random.Shared.Next());
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(builtIn, await first.Content.ReadAsByteArrayAsync());
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);
        Assert.True(first.Headers.CacheControl?.NoCache);
        // The clock stands still until Advance is called, so Last-Modified must equal its present
        // time. Whole seconds are compared because HTTP dates carry no fractions.
        Assert.Equal(service.Time.GetUtcNow().ToUnixTimeSeconds(), first.Content.Headers.LastModified?.ToUnixTimeSeconds());
        using var head = await service.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/wp-content/uploads/audio/solvenna.xml"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(tag, head.Headers.ETag);

        // Moving the clock before the restart shows that the tag does not depend on the start
        // time: the service comes up an hour later, and the old tag must still bring a 304 without
        // a body.
        service.Time.Advance(TimeSpan.FromHours(1));
        await service.Restart();
        using var again = await Catalogue(service, "If-None-Match", tag.ToString());
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        Assert.Equal(tag, again.Headers.ETag);
        Assert.Empty(await again.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The marks in braces are filled in at run time, because attribute arguments must be
    /// constants. The tag's text includes its quotes, so "W/{tag}" becomes a well-formed weak tag,
    /// which If-None-Match must treat as equal.
    /// </summary>
    [Theory]
    [InlineData("If-None-Match", "{tag}", HttpStatusCode.NotModified)]
    [InlineData("If-None-Match", "W/{tag}", HttpStatusCode.NotModified)]
    [InlineData("If-None-Match", "\"other\", {tag}", HttpStatusCode.NotModified)]
    [InlineData("If-None-Match", "*", HttpStatusCode.NotModified)]
    [InlineData("If-None-Match", "\"other\"", HttpStatusCode.OK)]
    [InlineData("If-Modified-Since", "{built}", HttpStatusCode.NotModified)]
    [InlineData("If-Modified-Since", "{later}", HttpStatusCode.NotModified)]
    [InlineData("If-Modified-Since", "{earlier}", HttpStatusCode.OK)]
    [InlineData("If-Modified-Since", "not a date", HttpStatusCode.OK)]
    // An entity tag that differs wins over a date that would match.
    [InlineData("If-None-Match", "\"other\"|If-Modified-Since|{later}", HttpStatusCode.OK)]
    public async Task CatalogueAnswersConditionalRequests(string header, string value, HttpStatusCode expected)
    {
        await using var service = await TestService.Start();
        // Read from a clock that has not moved since the start, so it equals the catalogue's
        // Last-Modified; the other two dates lie one minute either side.
        var built = service.Time.GetUtcNow();
        using var plain = await service.Http.GetAsync("/wp-content/uploads/audio/solvenna.xml");
        var tag = plain.Headers.ETag!.ToString();
        string Fill(string text) => text.Replace("{tag}", tag)
            .Replace("{built}", built.ToString("R")).Replace("{later}", built.AddMinutes(1).ToString("R"))
            .Replace("{earlier}", built.AddMinutes(-1).ToString("R"));
        // A plain row gives one name and value pair. The last row's value holds two more bars, so
        // it gives two pairs: If-None-Match with "other", then If-Modified-Since with the later
        // date.
        var parts = (header + "|" + value).Split('|').Select(Fill).ToArray();
        using var response = await Catalogue(service, parts);
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(tag, response.Headers.ETag?.ToString());
        var body = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(expected == HttpStatusCode.OK ? await plain.Content.ReadAsByteArrayAsync() : [], body);
    }

    // A GET of the catalogue with headers given as name, value, name, value…
    private static async Task<HttpResponseMessage> Catalogue(TestService service, params string[] headers)
    {
        // The request is disposed on return, so SendAsync is awaited here and not handed back as a
        // task. The caller owns the response, and must pass an even number of strings.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/wp-content/uploads/audio/solvenna.xml");
        for (var i = 0; i < headers.Length; i += 2)
        {
            // The validating Add would throw on "not a date", which has to reach the service as
            // written.
            Assert.True(request.Headers.TryAddWithoutValidation(headers[i], headers[i + 1]));
        }
        return await service.Http.SendAsync(request);
    }

    [Fact]
    public async Task ExplainerVideoIsServedUnderTheUploadsFolder()
    {
        await using var service = await TestService.Start();
        using var response = await service.Http.GetAsync("/wp-content/uploads/audio/solvenna-how-it-works.mp4?ver=16000");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // An absent length fails as well, because null compared with a number is false.
        Assert.True(response.Content.Headers.ContentLength > 200_000);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Each text is a fragment the page must contain. The how-it-works row looks for the video's
    /// file name, so it checks that the page refers to the video.
    /// </summary>
    [Theory]
    [InlineData("/", "Solvenna")]
    [InlineData("/privacy-policy/", "Privacy policy")]
    [InlineData("/contact-us/", "Contact us")]
    [InlineData("/terms-and-conditions/", "Terms and conditions")]
    [InlineData("/how-it-works/", "solvenna-how-it-works.mp4")]
    [InlineData("/rate/", "Rate Solvenna")]
    public async Task SitePagesAnswer(string path, string text)
    {
        await using var service = await TestService.Start();
        using var response = await service.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(text, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task UnknownPageIs404()
    {
        await using var service = await TestService.Start();
        using var response = await service.Http.GetAsync("/wp-admin/");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
