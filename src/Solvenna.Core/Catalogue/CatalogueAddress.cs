using System.Globalization;

namespace Solvenna.Core.Catalogue;

/// <summary>Where the catalogue is downloaded from: start-up and the settings screen's refresh ask the same address.</summary>
public static class CatalogueAddress
{
    /// <summary>The catalogue on <paramref name="site"/>; the <paramref name="version"/> number keeps a cache on the way from answering with an old copy.</summary>
    public static string Of(string site, int version) =>
        site + "//wp-content/uploads/audio/solvenna.xml?ver=" + version.ToString(CultureInfo.InvariantCulture);
}
