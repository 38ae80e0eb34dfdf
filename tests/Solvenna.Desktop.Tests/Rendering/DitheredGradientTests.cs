using Raylib_cs;
using Solvenna.Desktop.Rendering;

namespace Solvenna.Desktop.Tests.Rendering;

public sealed class DitheredGradientTests
{
    [Fact]
    public void ASlowBlendIsDitheredInsteadOfBanded()
    {
        // Ten steps of red over 400 rows: without dithering, bands 40 rows high.
        var look = new DitheredGradient.Look(new Color(100, 0, 0, 255), new Color(110, 0, 0, 255), new Color(0, 0, 0, 0), new Color(0, 0, 0, 0));
        const int w = 64, h = 400;
        var pixels = DitheredGradient.Pixels(look, w, h);
        double Ideal(int y) => 100 + (10.0 * y / (h - 1));
        for (var y = 0; y < h; y++)
        {
            var values = Enumerable.Range(0, w).Select(x => (int)pixels[((y * w) + x) * 4]).ToArray();
            Assert.All(values, v => Assert.InRange(v, (int)Ideal(y) - 1, (int)Ideal(y) + 1));
        }
        // Every 4 × 4 block of the pattern averages to the exact blend, well within one step (a
        // banded blend is off by up to half a step).
        for (var y = 0; y + 4 <= h; y += 4)
        {
            var block = Enumerable.Range(y, 4).SelectMany(row => Enumerable.Range(0, w).Select(x => (int)pixels[((row * w) + x) * 4])).Average();
            var ideal = Enumerable.Range(y, 4).Average(Ideal);
            Assert.InRange(block, ideal - 0.1, ideal + 0.1);
        }
    }
}
