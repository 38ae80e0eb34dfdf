/*
 * Runs a small web server on a loopback port and relays what it receives to the target through one
 * shared HttpClient. StartAsync wires the handler, starts listening and only then fills in the
 * address. Handlers can run at the same time, so they record into a concurrent queue, which
 * Requests copies for the test.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Solvenna.Core.Tests.Support;

/// <summary>
/// A loopback stand-in that passes every request on to a real server unchanged and its answer
/// back, keeping the address of each request, so a test can count what the app asked for.
/// </summary>
public sealed class CountingProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _client;
    private readonly ConcurrentQueue<string> _requests = new();

    private CountingProxy(WebApplication app, HttpClient client)
    {
        _app = app;
        _client = client;
    }

    /// <summary>Scheme, host and port, no trailing slash.</summary>
    public string BaseAddress { get; private set; } = string.Empty;

    /// <summary>Path and query of every request so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public static async Task<CountingProxy> StartAsync(string target)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // server has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        // A redirect followed here would reach the target uncounted, and a shared cookie container
        // would carry state from one request to the next.
        var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
        var proxy = new CountingProxy(app, client);
        app.Run(async ctx =>
        {
            var pathAndQuery = ctx.Request.Path + ctx.Request.QueryString;
            // Recorded before forwarding, so a request whose forwarding fails still counts.
            proxy._requests.Enqueue(pathAndQuery);
            using var forward = new HttpRequestMessage(new HttpMethod(ctx.Request.Method), target + pathAndQuery);
            if (ctx.Request.ContentLength > 0 || ctx.Request.Headers.TransferEncoding.Count > 0)
            {
                forward.Content = new StreamContent(ctx.Request.Body);
                if (ctx.Request.ContentType is { } type)
                {
                    forward.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                }
            }
            // Returns once the headers are in, so the body is streamed through rather than
            // buffered first.
            using var answer = await client.SendAsync(forward, HttpCompletionOption.ResponseHeadersRead, ctx.RequestAborted);
            // Status and headers have to be set before the first body byte, which sends them off.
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
        });
        await app.StartAsync();
        proxy.BaseAddress = app.Urls.First().TrimEnd('/');
        return proxy;
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before the client is disposed, because its handlers send through that
        // client.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _client.Dispose();
    }
}
