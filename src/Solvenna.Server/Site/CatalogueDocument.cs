using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Headers;
using Microsoft.Net.Http.Headers;

namespace Solvenna.Server.Site;

/// <summary>
/// The catalogue as the app downloads it: the bytes, built once when the server starts, with their
/// validators. The entity tag is a hash of exactly these bytes, so every instance that serves the same
/// content gives the same tag and a cache in front can keep one copy for all of them; the last-modified
/// time is when this instance built it.
/// </summary>
internal sealed class CatalogueDocument
{
    private readonly byte[] _bytes;
    private readonly EntityTagHeaderValue _tag;
    private readonly DateTimeOffset _builtAt;

    public CatalogueDocument(byte[] bytes, DateTimeOffset builtAt)
    {
        _bytes = bytes;
        _tag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(SHA256.HashData(bytes)) + "\"");
        // HTTP dates carry whole seconds; a validator with more would never match the one sent back.
        _builtAt = DateTimeOffset.FromUnixTimeSeconds(builtAt.ToUnixTimeSeconds());
    }

    public Task Send(HttpContext context)
    {
        var response = context.Response;
        var headers = response.GetTypedHeaders();
        headers.ETag = _tag;
        headers.LastModified = _builtAt;
        // May be stored anywhere, but checked with the server before each use: a new catalogue reaches
        // the apps as soon as the server restarts with it, and the check costs one 304 when nothing changed.
        response.Headers.CacheControl = "public, no-cache";
        if (IsUnchangedFor(context.Request.GetTypedHeaders()))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        response.ContentType = "application/xml; charset=utf-8";
        response.ContentLength = _bytes.Length;
        return response.Body.WriteAsync(_bytes, context.RequestAborted).AsTask();
    }

    // If-None-Match decides when it is there (compared weakly, as a GET's is); only without it does
    // If-Modified-Since count. An unreadable date counts as no header: the body is sent.
    private bool IsUnchangedFor(RequestHeaders request)
    {
        var tags = request.IfNoneMatch;
        if (tags.Count > 0)
        {
            return tags.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(_tag, useStrongComparison: false));
        }
        return request.IfModifiedSince is { } since && _builtAt <= since;
    }
}
