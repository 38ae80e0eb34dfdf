using System.Xml;
using Microsoft.Extensions.Logging;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The catalogue models in use, each read once per change of its source: the built-in copy once
/// per text, the cached file once per version of the file (its length and time of writing). Every
/// screen that reads the catalogue gets the same model until its source changes. UI thread only.
/// </summary>
public sealed class CatalogueStore
{
    private string? _builtInText;
    private CatalogueModel? _builtIn;
    private Stamp? _cacheStamp;
    private CatalogueModel? _cache;

    /// <summary>The files the cached catalogue is read from; the app's own once the state record is awake.</summary>
    public IFileSystem Files { get; set; } = LocalFileSystem.Instance;

    /// <summary>The model of the built-in copy <paramref name="text"/>; unset when it cannot be read.</summary>
    public CatalogueModel? BuiltIn(string? text, ILogger? log = null)
    {
        text ??= string.Empty;
        if (!ReferenceEquals(text, _builtInText) && text != _builtInText)
        {
            _builtInText = text;
            _builtIn = Read(() => CatalogueModel.Parse(text), "built-in", log);
        }
        return _builtIn;
    }

    /// <summary>The model of the cached file at <paramref name="path"/>; unset when it is missing or cannot be read.</summary>
    public CatalogueModel? Cached(string path, ILogger? log = null)
    {
        var files = Files;
        var stamp = Stamp.Of(files, path);
        if (stamp is null)
        {
            return null;
        }
        if (stamp != _cacheStamp)
        {
            _cacheStamp = stamp;
            _cache = Read(() => CatalogueModel.ReadFile(files, path), "cached", log);
        }
        return _cache;
    }

    /// <summary>Takes <paramref name="model"/> as the model of the file just written at <paramref name="path"/>, so it is not read again.</summary>
    public void Put(string path, CatalogueModel model)
    {
        _cacheStamp = Stamp.Of(Files, path);
        _cache = _cacheStamp is null ? null : model;
    }

    private static CatalogueModel? Read(Func<CatalogueModel> read, string which, ILogger? log)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("The {Which} catalogue could not be read: {Message}", which, e.Message);
            return null;
        }
    }

    private sealed record Stamp(string Path, long Length, DateTime WrittenUtc)
    {
        public static Stamp? Of(IFileSystem files, string path)
        {
            try
            {
                return files.FileExists(path) ? new Stamp(System.IO.Path.GetFullPath(path), files.FileLength(path), files.LastWriteTimeUtc(path)) : null;
            }
            catch (Exception e) when (FileErrors.IsExpected(e))
            {
                return null;
            }
        }
    }
}
