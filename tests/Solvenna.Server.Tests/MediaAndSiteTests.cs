using System.Net;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

public sealed class MediaAndSiteTests
{
    private const string Preview = "audio/previews/breath-by-breath-preview.ogg";

    private static string AudioAddress(string address) =>
        TestService.FunctionAddress("downloadAudio") + "&audio=" + Base64Text.Encode(address);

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
            await using var service = await TestService.Start(o => o.ContentDirectory = content);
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
    public async Task ExplainerVideoIsServedUnderTheUploadsFolder()
    {
        await using var service = await TestService.Start();
        using var response = await service.Http.GetAsync("/wp-content/uploads/audio/solvenna-how-it-works.mp4?ver=16000");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(response.Content.Headers.ContentLength > 200_000);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
    }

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
