/*
 * Serves a generated tone from a local Kestrel server and loads it through the desktop audio
 * loader, to check what a load from a web address reports. The server has to be started before its
 * address can be read, and the host has to keep running frames until the load is done. One data
 * folder serves both loads, so the second, a 404, is also checked for what it leaves beside the
 * first.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Audio;

[Collection(DesktopCollection.Name)]
public sealed class AudioOverHttpTests
{
    [SoundFact]
    public async Task WebAddressLoadsWithContentLengthAndProgress()
    {
        var bytes = await File.ReadAllBytesAsync(Fixtures.Tone("ogg"));
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so the real address is known only after
        // StartAsync and is read from the server's address feature below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.MapGet("/tone.ogg", (HttpContext c) =>
        {
            // With an explicit length the response carries a Content-Length header, which the load
            // must hand back below.
            c.Response.ContentLength = bytes.Length;
            return c.Response.Body.WriteAsync(bytes).AsTask();
        });
        app.MapGet("/missing.ogg", (HttpContext c) =>
        {
            c.Response.StatusCode = (int)HttpStatusCode.NotFound;
            return Task.CompletedTask;
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        var audios = data.File("Audios");
        var load = host.Platform.AudioLoader.Load(address + "/tone.ogg", AudioType.OggVorbis, audios);
        Assert.True(host.RunUntil(() => load.IsDone, 10));
        Assert.Null(load.Error);
        Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), load.GetResponseHeader("Content-Length"));
        Assert.Equal(bytes.Length, load.BytesReceived);
        Assert.InRange(load.Clip!.Length, 2.95, 3.05);
        // The download came into a file in the given folder and moves into place from there.
        Assert.Equal(bytes, File.ReadAllBytes(load.DownloadedFile!));
        load.MoveDownloadTo(Path.Combine(audios, "tone.ogg"));
        // The folder holds exactly the moved file: a copy left under the download's first name
        // would make this list longer.
        Assert.Equal([Path.Combine(audios, "tone.ogg")], Directory.GetFiles(audios));

        var missing = host.Platform.AudioLoader.Load(address + "/missing.ogg", AudioType.OggVorbis, audios);
        Assert.True(host.RunUntil(() => missing.IsDone, 10));
        Assert.Contains("404", missing.Error, StringComparison.Ordinal);
        Assert.Null(missing.Clip);
        Assert.Null(missing.DownloadedFile);
        // Still one file, tone.ogg from the first load: the failed request left nothing in the
        // folder.
        Assert.Single(Directory.GetFiles(audios));
        await app.StopAsync();
    }
}
