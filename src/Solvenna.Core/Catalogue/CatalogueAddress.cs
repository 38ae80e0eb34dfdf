using System.Globalization;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Catalogue;

/// <summary>Where the catalogue is downloaded from: start-up and the settings screen's refresh ask the same address.</summary>
public static class CatalogueAddress
{
    /// <summary>A fresh version number for an address on the site (the catalogue's, an article's video).</summary>
    public static int NewVersion(IRandom random) => random.Range(SolvennaLoading.VersionMin, SolvennaLoading.VersionMax);

    /// <summary>The catalogue on <paramref name="site"/>; the <paramref name="version"/> number keeps a cache on the way from answering with an old copy.</summary>
    public static string Of(string site, int version) =>
        site + "//wp-content/uploads/audio/solvenna.xml?ver=" + version.ToString(CultureInfo.InvariantCulture);
}
