using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Solvenna.Core.Tests.Support;

/// <summary>
/// A loopback address in front of a real server that a test can stop and start again: stopped,
/// nothing listens on its port (every connection is refused, as with a service that is down);
/// started, every request is passed on unchanged.
/// </summary>
public sealed class ServiceSwitch : IAsyncDisposable
{
    private readonly string _target;
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
    private WebApplication? _app;
    private int _port;

    private ServiceSwitch(string target) => _target = target;

    /// <summary>Scheme, host and port, no trailing slash; the same while stopped.</summary>
    public string BaseAddress => "http://127.0.0.1:" + _port;

    public static async Task<ServiceSwitch> StartAsync(string target)
    {
        var service = new ServiceSwitch(target);
        await service.Up();
        return service;
    }

    /// <summary>Starts listening again, on the same port.</summary>
    public async Task Up()
    {
        if (_app is not null)
        {
            return;
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:" + _port);
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.Run(Forward);
        await app.StartAsync();
        _port = new Uri(app.Urls.First()).Port;
        _app = app;
    }

    /// <summary>Stops listening: from now on every connection is refused.</summary>
    public async Task Down()
    {
        if (_app is not { } app)
        {
            return;
        }
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private async Task Forward(HttpContext ctx)
    {
        var pathAndQuery = ctx.Request.Path + ctx.Request.QueryString;
        using var forward = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), _target + pathAndQuery);
        if (ctx.Request.ContentLength > 0 || ctx.Request.Headers.TransferEncoding.Count > 0)
        {
            forward.Content = new StreamContent(ctx.Request.Body);
            if (ctx.Request.ContentType is { } type)
            {
                forward.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            }
        }
        using var answer = await _client.SendAsync(forward, HttpCompletionOption.ResponseHeadersRead, ctx.RequestAborted);
        ctx.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentLength is { } length)
        {
            ctx.Response.ContentLength = length;
        }
        if (answer.Content.Headers.ContentType is { } contentType)
        {
            ctx.Response.ContentType = contentType.ToString();
        }
        await answer.Content.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await Down();
        _client.Dispose();
    }
}
