/*
 * Covers two separate behaviours in one window. An overlong text is put into an input, and a
 * screenshot is judged by counting distinct colours down single pixel columns, placed with the
 * layout computed from the drawn region. Then opening a page is made to fail, and the notice and
 * the clipboard are read.
 */
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>Long input text stops at the box's inner padding; a page no browser takes gives a notice with its address, copied.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SmallFaultTests
{
    [WindowFact]
    public void LongTextStopsAtTheInnerPaddingAndAnUnopenedLinkIsShownAndCopied()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var form = Ui.Form(scene, "Faults", "Small faults", active: true);
        var input = Ui.Input(form, "Long", "Long", 0, 200);
        scene.EndBuild();
        input.Text = new string('W', 120);
        // With the pointer outside the window, no hover effect can add colours to the columns
        // sampled below.
        host.Xdotool("mousemove", "1279", "1023");
        host.RunFor(0.3);

        var shot = DesktopEnvironment.Screenshot("input-padding.png");
        host.Screenshot(shot);
        var region = host.Renderer.Hits.Of(input)!.Value;
        var layout = TextInputLayout.Of(input, region.Rect, region.Scale, host.Text);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The strips between the box's edges and its padding carry no text: one colour top to bottom.
            foreach (var x in new[] { (int)(region.Rect.X + 3), (int)(layout.Inner.X + layout.Inner.Width + (4 * region.Scale)) })
            {
                // Skips six pixels at the top and bottom to stay off the box's edge: a height of
                // 60 gives 48 rows, from 6 to 53.
                var colours = Enumerable.Range((int)(region.Rect.Y + 6), (int)region.Rect.Height - 12)
                    .Select(y => Raylib.GetImageColor(image, x, y)).Select(c => (c.R, c.G, c.B)).Distinct().Count();
                // Two colours are tolerated; letters with blended edges would bring more.
                Assert.True(colours <= 2, $"text drawn in the padding at x={x}");
            }
            // Inside, the text is there.
            var inside = Enumerable.Range((int)region.Rect.Y, (int)region.Rect.Height)
                .Select(y => Raylib.GetImageColor(image, (int)(layout.Inner.X + 20), y)).Select(c => (c.R, c.G, c.B)).Distinct().Count();
            // Guards the check above, which an input drawn without text would also pass.
            Assert.True(inside > 2);
        }
        finally
        {
            // The image lives in unmanaged memory, so it is released even when an assertion fails.
            Raylib.UnloadImage(image);
        }

        // The standard Unix command false just exits with a failure code, so no browser starts.
        host.Device.PageOpener = "false";
        host.Device.OpenUrl("https://solvenna.example.org/privacy-policy/");
        Assert.True(host.RunUntil(() => host.Notices.Current is not null, 5), "no notice for the page");
        Assert.Equal(UrlOpener.NotOpened + "https://solvenna.example.org/privacy-policy/", host.Notices.Current);
        // The clipboard holds the bare address, without the notice's leading text.
        Assert.Equal("https://solvenna.example.org/privacy-policy/", Raylib.GetClipboardText_());
        host.Screenshot(DesktopEnvironment.Screenshot("link-notice.png"));
    }
}
