using System.Text.Json;
using Solvenna.Server.Storage;

namespace Solvenna.Server;

/// <summary>
/// /healthz, for the balancer and for monitoring: 200 while the store answers through the connections
/// requests use and its schema is this server's, 503 otherwise. The JSON body names the store kind, the
/// schema versions and, when not ready, the problem in a few words; never an address or a setting.
/// HEAD gets the same status without the body. It needs no access key.
/// </summary>
internal static class HealthEndpoint
{
    private static readonly TimeSpan CheckTimeout = TimeSpan.FromSeconds(5);

    public static async Task Handle(HttpContext context, IServiceStore store)
    {
        // A database that does not answer makes a failed check, not a check left hanging.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        limit.CancelAfter(CheckTimeout);
        var health = await store.Health(limit.Token);
        var body = Body(health);
        context.Response.StatusCode = health.Ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }
    }

    internal static byte[] Body(StoreHealth health)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("status", health.Ready ? "ready" : "unavailable");
            json.WriteString("store", health.Kind);
            if (health.SchemaVersion is { } version)
            {
                json.WriteNumber("schemaVersion", version);
            }
            else
            {
                json.WriteNull("schemaVersion");
            }
            json.WriteNumber("expectedSchemaVersion", health.ExpectedSchemaVersion);
            if (health.Problem is { } problem)
            {
                json.WriteString("problem", problem);
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
