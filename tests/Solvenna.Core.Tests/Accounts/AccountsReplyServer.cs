using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Solvenna.Core.Tests.Accounts;

/// <summary>
/// A loopback service that answers each function with a scripted body, for the replies the real
/// service never gives (an empty body, an odd user id, shares without uploading archives). The
/// catalogue address answers a small well-formed document so start-up counts as online.
/// </summary>
public sealed class AccountsReplyServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, string> _replies = new();
    private readonly ConcurrentDictionary<string, byte[]> _bytes = new();
    private readonly ConcurrentDictionary<string, int> _calls = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();

    private AccountsReplyServer(WebApplication app)
    {
        _app = app;
    }

    public string BaseAddress { get; private set; } = string.Empty;

    public static async Task<AccountsReplyServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new AccountsReplyServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = address.TrimEnd('/');
        return server;
    }

    /// <summary>The body every later call of <paramref name="function"/> receives.</summary>
    public void Reply(string function, string body) => _replies[function] = body;

    /// <summary>The bytes every later call of <paramref name="function"/> receives (an archive).</summary>
    public void Reply(string function, byte[] body) => _bytes[function] = body;

    /// <summary>Holds back every later reply of <paramref name="function"/> until <see cref="Release"/>.</summary>
    public void Hold(string function) => _held[function] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string function)
    {
        if (_held.TryRemove(function, out var held))
        {
            held.TrySetResult();
        }
    }

    public int Calls(string function) => _calls.GetValueOrDefault(function);

    private async Task Answer(HttpContext context)
    {
        if (context.Request.Path.Value?.EndsWith("solvenna.xml", StringComparison.Ordinal) == true)
        {
            await Write(context, "<?xml version=\"1.0\"?><solvenna></solvenna>");
            return;
        }
        var function = context.Request.Query["getFunc"].ToString();
        _calls.AddOrUpdate(function, 1, (_, n) => n + 1);
        if (_held.TryGetValue(function, out var held))
        {
            await held.Task;
        }
        if (_bytes.TryGetValue(function, out var bytes))
        {
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
            return;
        }
        await Write(context, _replies.GetValueOrDefault(function, string.Empty));
    }

    private static Task Write(HttpContext context, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.ContentLength = bytes.Length;
        return context.Response.Body.WriteAsync(bytes).AsTask();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var function in _held.Keys)
        {
            Release(function);
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
