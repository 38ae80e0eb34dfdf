using System.Xml;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Catalogue;

/// <summary>How a catalogue download ended.</summary>
public enum CatalogueDownloadOutcome
{
    /// <summary>The download reads as a catalogue and is now the cached file.</summary>
    Stored,

    /// <summary>The request failed; the cache is as it was.</summary>
    RequestFailed,

    /// <summary>The body does not read as a catalogue; the cache is as it was.</summary>
    NotACatalogue,

    /// <summary>The body reads, but could not be written; the cache is as it was.</summary>
    NotStored,
}

/// <summary>
/// The catalogue download: the request, and the check that decides whether its body may replace
/// the cached file. The body is read exactly as the cached file will be read (its bytes, by their
/// byte-order mark and declaration), off the UI thread, and written only when it reads; its model
/// then serves every screen without being read again.
/// </summary>
public static class CatalogueDownload
{
    /// <summary>The GET of the catalogue; its body is kept in memory up to 16 MB.</summary>
    public static IWebRequest Start(IWebClient web, string address) =>
        web.Get(address, ReplyBody.TextUpTo(ReplyBody.CatalogueLimit));

    /// <summary>Checks the finished <paramref name="request"/> and stores its body at <paramref name="cachePath"/> when it is a catalogue.</summary>
    public static async Task<CatalogueDownloadOutcome> Store(Scheduler scheduler, StatScript stat, IWebRequest request, string cachePath, ILogger log)
    {
        if (request.Error is { } error)
        {
            log.LogWarning("Catalogue download failed: {Error}", error);
            return CatalogueDownloadOutcome.RequestFailed;
        }
        var bytes = request.Bytes;
        var files = stat.Catalogues.Files;
        var (outcome, model, message) = await Offload.Run(scheduler, () => ReadAndWrite(files, bytes, cachePath));
        switch (outcome)
        {
            case CatalogueDownloadOutcome.Stored:
                stat.Catalogues.Put(cachePath, model!);
                break;
            case CatalogueDownloadOutcome.NotACatalogue:
                log.LogWarning("The downloaded catalogue cannot be read and was not stored: {Message}", message);
                break;
            default:
                log.LogWarning("The catalogue could not be cached: {Message}", message);
                break;
        }
        return outcome;
    }

    private static (CatalogueDownloadOutcome, CatalogueModel?, string?) ReadAndWrite(IFileSystem files, byte[] bytes, string cachePath)
    {
        CatalogueModel model;
        try
        {
            model = CatalogueModel.Read(bytes);
        }
        catch (XmlException e)
        {
            return (CatalogueDownloadOutcome.NotACatalogue, null, e.Message);
        }
        // A well-formed page that lists nothing (a network's sign-in page, an error page in
        // XHTML) is not a catalogue either: storing it would empty every list until the next
        // good download.
        if (model.Inductions.IsEmpty && model.Music.IsEmpty && model.Library.IsEmpty && model.Affirmations.IsEmpty
            && model.Articles.IsEmpty && model.AppLinkEntries.IsEmpty)
        {
            return (CatalogueDownloadOutcome.NotACatalogue, null, "The document has no entry of any kind");
        }
        try
        {
            AtomicFile.WriteAllBytes(files, cachePath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (CatalogueDownloadOutcome.NotStored, null, e.Message);
        }
        return (CatalogueDownloadOutcome.Stored, model, null);
    }
}
