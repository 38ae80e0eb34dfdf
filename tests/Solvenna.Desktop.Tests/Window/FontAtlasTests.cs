/*
 * Counts the font atlases before and after forty window resizes, with two labels of different size
 * and weight on screen, to show that atlases for passed sizes do not pile up.
 */
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>Font atlases of sizes no longer drawn are freed once a resize settles: forty resizes leave as many atlases as one.</summary>
[Collection(DesktopCollection.Name)]
public sealed class FontAtlasTests
{
    [WindowFact]
    public void FortyResizesLeaveOnlyTheSizesInUse()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var form = Ui.Form(scene, "TextForm", "Sizes", active: true);
        Ui.Text(form, "Small", "small words", 0, 200, 400, 40, 18);
        Ui.Text(form, "Large", "large words", 0, 100, 400, 60, 40, bold: true);
        scene.EndBuild();
        try
        {
            host.RunFor(1);
            var settled = host.Text.Fonts.Count;
            for (var i = 0; i < 40; i++)
            {
                // Runs from 300 by 540 to 651 by 1164, so each step asks for text at a new scale.
                Raylib.SetWindowSize(300 + (i * 9), 540 + (i * 16));
                host.RunFor(0.05);
            }
            // Atlases are freed only after the size has stayed still for a while, so counting
            // straight after the loop would be too early.
            host.RunFor(1.2);
            // One more than at the start is tolerated.
            Assert.InRange(host.Text.Fonts.Count, 1, settled + 1);
        }
        finally
        {
            // Puts the window back even after a failure, so the last size does not outlive the
            // test.
            Raylib.SetWindowSize(540, 960);
        }
    }
}
