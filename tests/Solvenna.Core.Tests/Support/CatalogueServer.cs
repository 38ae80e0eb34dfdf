/*
 * Hosts a web application on loopback whose single handler records the path and query of each
 * request and then answers from Body or BodyBytes. StartAsync is the way to get an instance, since
 * the constructor is private and the address is known only once the server listens. The reply
 * properties are read anew for each request, so a test can change the answer while the server
 * runs.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Solvenna.Core.Tests.Support;

/// <summary>A tiny loopback server that answers every request with a scripted catalogue reply and records what was asked.</summary>
public sealed class CatalogueServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<string> _requests = new();

    private CatalogueServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>Body to answer with; unset answers 500.</summary>
    public string? Body { get; set; }

    /// <summary>Raw bytes to answer with instead of <see cref="Body"/>.</summary>
    public byte[]? BodyBytes { get; set; }

    public string BaseAddress { get; private set; } = string.Empty;

    public IReadOnlyList<string> Requests
    {
        get
        {
            // Requests are added on server threads while the test reads, so both sides lock the
            // list and the caller gets a copy.
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    public static async Task<CatalogueServer> StartAsync(string? body)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system choose a free port, so servers running side by side do not
        // collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new CatalogueServer(app) { Body = body };
        app.Run(async ctx =>
        {
            lock (server._requests)
            {
                server._requests.Add(ctx.Request.Path + ctx.Request.QueryString);
            }
            // Raw bytes win over Body when both are set.
            if (server.BodyBytes is { } bytes)
            {
                ctx.Response.ContentType = "text/xml";
                await ctx.Response.Body.WriteAsync(bytes);
                return;
            }
            if (server.Body is null)
            {
                ctx.Response.StatusCode = 500;
                return;
            }
            ctx.Response.ContentType = "text/xml";
            await ctx.Response.WriteAsync(server.Body);
        });
        await app.StartAsync();
        // The chosen port appears in Urls only after the start.
        server.BaseAddress = app.Urls.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
