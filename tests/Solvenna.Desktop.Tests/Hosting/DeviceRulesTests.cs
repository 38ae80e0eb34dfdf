/*
 * Checks two rules that need no display: which pixel density follows from a screen's reported
 * size, and which addresses may be passed to an external opener.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Desktop.Device;

namespace Solvenna.Desktop.Tests.Hosting;

public sealed class DeviceRulesTests
{
    /// <summary>
    /// 1920 pixels over 527 mm are 1920 / 527 × 25.4 ≈ 92.5 dpi. A width of 0 mm allows no
    /// division, and 1024 pixels over 10 mm would be about 2600 dpi; both give 0, meaning no usable
    /// density.
    /// </summary>
    [Theory]
    [InlineData(1920, 527, 92.5f)]
    [InlineData(1920, 0, 0f)]
    [InlineData(1024, 10, 0f)]
    public void DensityComesFromThePhysicalWidthWhenItIsBelievable(int px, int mm, float dpi) =>
        Assert.Equal(dpi, ScreenDensity.FromPhysical(px, mm), 0.1f);

    [Theory]
    [InlineData("https://example.org/privacy-policy/", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreHandedToTheOpener(string url, bool opened)
    {
        Assert.Equal(opened, UrlOpener.IsWebAddress(url));
        if (!opened)
        {
            // Refused before any program is started, whatever the opener.
            Assert.False(UrlOpener.Open(url, NullLogger.Instance, "/nonexistent-opener"));
        }
    }
}
