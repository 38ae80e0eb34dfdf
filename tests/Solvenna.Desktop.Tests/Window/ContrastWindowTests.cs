/*
 * Checks readability by measuring pixels: each test builds screens from the content builders in an
 * empty host, lets the window run briefly, saves a screenshot and computes luminance inside chosen
 * rectangles of the PNG. ScreenMapper turns the layout position and size of a scene object into
 * the rectangle to measure. Contrast compares the text with its background and serves the two
 * player tests, while MeanLuminance compares the settings screen with and without a question over
 * it. Both rest on Luminance. A screenshot must follow a RunFor, because changes to the scene
 * reach the picture only when frames are drawn.
 */
using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>Text a user must read stands out from what is drawn behind it, measured on screen.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ContrastWindowTests
{
    [WindowTheory]
    [InlineData("Background1", "AffirmationText", "I am calm, I am safe")]
    [InlineData("Background2", "AffirmationText", "I am calm, I am safe")]
    [InlineData("Background1", "NowPlayingName", "Evening calm")]
    [InlineData("Background2", "NowPlayingName", "Evening calm")]
    [InlineData("Background1", "NowPlayingPhase", "Affirmations \u00b7 cycle 2 of 5")]
    [InlineData("Background2", "NowPlayingPhase", "Affirmations \u00b7 cycle 2 of 5")]
    [InlineData("Background1", "SleepRemaining", "Sleep in 29:41")]
    [InlineData("Background2", "SleepRemaining", "Sleep in 29:41")]
    public void ThePlayersAffirmationTextAndWhatIsPlayingHaveAContrastOfAtLeastFourAndAHalfOnEitherBackground(string background, string part, string words)
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var backdrop = BackgroundBuilder.Build(scene);
        var play = PlayFormBuilder.Build(scene);
        scene.EndBuild();
        backdrop.SetActive(true);
        // Exactly one of the two backgrounds is active, so the measured text lies over the one
        // named by the test row.
        backdrop.Child("Background1")!.SetActive(background == "Background1");
        backdrop.Child("Background2")!.SetActive(background == "Background2");
        play.SetActive(true);
        var text = play.Child(part)!;
        text.SetActive(true);
        text.Get<Label>()!.Text = words;
        // Parks the pointer far from the text, so that no pointer or hover effect gets into the
        // measured pixels.
        host.Xdotool("mousemove", "1279", "1023");
        host.RunFor(0.3);

        var shot = DesktopEnvironment.Screenshot("player-" + part + "-" + background + ".png");
        host.Screenshot(shot);
        var map = ScreenMapper.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // The label is placed in layout units but the screenshot is in pixels, so position and
        // size go through the mapper made for the current render size.
        var rect = map.ToScreen(new Vector2(text.LocalPosition.X, text.LocalPosition.Y), new Vector2(text.Size.X, text.Size.Y));
        var ratio = Contrast(shot, rect);
        Assert.True(ratio >= 4.5, $"{part}'s contrast is {ratio:F2}:1 on {background}");
    }

    [WindowFact]
    public void ALongAffirmationWrapsWithinItsFrameAndLeavesTheNowPlayingLinesClear()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var backdrop = BackgroundBuilder.Build(scene);
        var play = PlayFormBuilder.Build(scene);
        scene.EndBuild();
        backdrop.SetActive(true);
        backdrop.Child("Background1")!.SetActive(true);
        backdrop.Child("Background2")!.SetActive(false);
        play.SetActive(true);
        var text = play.Child("AffirmationText")!;
        text.SetActive(true);
        // Sixteen words four times over, 64 in all, which forces the label to wrap onto several
        // lines.
        text.Get<Label>()!.Text = string.Join(" ", Enumerable.Repeat("I rest in the quiet of the evening and every breath carries me deeper into calm.", 4));
        host.Xdotool("mousemove", "1279", "1023");
        host.RunFor(0.3);

        var shot = DesktopEnvironment.Screenshot("player-long-affirmation.png");
        host.Screenshot(shot);
        var map = ScreenMapper.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var box = map.ToScreen(new Vector2(text.LocalPosition.X, text.LocalPosition.Y), new Vector2(text.Size.X, text.Size.Y));
        // This comes before the checks outside the frame: if no text were drawn at all, those
        // would pass without proving anything.
        Assert.True(Contrast(shot, box) >= 4.5, "the long text is not drawn in its frame");
        // Just outside the frame, above and below, the background alone: nothing spills over.
        var band = 6 * box.Height / text.Size.Y;
        // The band is 6 layout units high, scaled by the frame's own ratio: a frame of 100 units
        // drawn 150 pixels high gives a band of 9 pixels.
        foreach (var outside in new[] { new Rectangle(box.X, box.Y - band, box.Width, band), new Rectangle(box.X, box.Y + box.Height, box.Width, band) })
        {
            // A bare gradient already has a little contrast with itself, so the limit is 1.6 and
            // not 1. Text reaching into the band would supply a far pixel and push the ratio up.
            Assert.True(Contrast(shot, outside) < 1.6, $"text spills out of the affirmation's frame ({Contrast(shot, outside):F2}:1 beside it)");
        }
    }

    [WindowTheory]
    [InlineData("ExportOKForm")]
    [InlineData("ImportOKForm")]
    public void AQuestionOverTheSettingsScreenDimsItBehindAScrim(string question)
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var backdrop = BackgroundBuilder.Build(scene);
        var settings = SettingsFormBuilder.Build(scene);
        TransferFormsBuilder.Build(scene);
        scene.EndBuild();
        backdrop.SetActive(true);
        settings.SetActive(true);
        host.Xdotool("mousemove", "1279", "1023");
        host.RunFor(0.3);
        // Taken before the question is activated and with nothing else changed afterwards, so that
        // the two screenshots differ only by what the question draws.
        var plain = DesktopEnvironment.Screenshot("settings-under-" + question + "-none.png");
        host.Screenshot(plain);

        var form = scene.Find(question)!;
        form.SetActive(true);
        host.RunFor(0.3);
        var covered = DesktopEnvironment.Screenshot("settings-under-" + question + ".png");
        host.Screenshot(covered);

        // Above and below the question's sheet the settings screen is still there, and dimmed.
        var sheet = form.Child("Question")!;
        var map = ScreenMapper.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var layout = map.Layout;
        var sheetRect = map.ToScreen(new Vector2(sheet.LocalPosition.X, sheet.LocalPosition.Y), new Vector2(sheet.Size.X, sheet.Size.Y));
        // The two strips share the layout's full width and leave out the sheet itself, whose own
        // colours would distort the mean. With a layout from 0 to 960 and a sheet from 300 to 500,
        // the upper strip is 300 high and the lower one 460.
        var above = new Rectangle(layout.X, layout.Y, layout.Width, sheetRect.Y - layout.Y);
        var below = new Rectangle(layout.X, sheetRect.Y + sheetRect.Height, layout.Width, layout.Y + layout.Height - (sheetRect.Y + sheetRect.Height));
        foreach (var outside in new[] { above, below })
        {
            var before = MeanLuminance(plain, outside);
            var after = MeanLuminance(covered, outside);
            // Dimmed means less than half the earlier mean. The comparison is strict, so a strip
            // that is empty or black in both pictures (0 against 0) fails instead of passing
            // unnoticed.
            Assert.True(after < before * 0.5, $"the screen behind {question} is not dimmed ({after:F3} against {before:F3})");
        }
    }

    /// <summary>
    /// Averages every second pixel of every second row, about a quarter of the rectangle, which is
    /// enough for a mean and saves many calls. An empty rectangle yields 0, because the divisor is
    /// held at 1 or more.
    /// </summary>
    private static double MeanLuminance(string png, Rectangle r)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var total = 0.0;
            var n = 0;
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y += 2)
            {
                for (var x = (int)r.X; x < (int)(r.X + r.Width); x += 2)
                {
                    total += Luminance(Raylib.GetImageColor(image, x, y));
                    n++;
                }
            }
            return total / Math.Max(1, n);
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free, so it is
            // released even when reading a pixel throws.
            Raylib.UnloadImage(image);
        }
    }

    // The contrast between the background (the median luminance in the rectangle) and the text
    // (the pixel furthest from it), as the web's accessibility rules define contrast.
    private static double Contrast(string png, Rectangle r)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // Every pixel is read here, without the steps of MeanLuminance, because the thin
            // strokes of a letter could fall between samples.
            var lums = new List<double>();
            for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            {
                for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    lums.Add(Luminance(c));
                }
            }
            lums.Sort();
            // The median stands for the background as long as the text covers less than half of
            // the rectangle. The rectangle must hold at least one pixel, or the index is out of
            // range.
            var background = lums[lums.Count / 2];
            // Text may be lighter or darker than its background, so the extreme further away wins.
            // With a median of 0.10, a darkest pixel of 0.02 and a brightest of 0.90, the text is
            // 0.90 and the ratio 0.95 / 0.15, about 6.3.
            var text = Math.Abs(lums[^1] - background) > Math.Abs(lums[0] - background) ? lums[^1] : lums[0];
            return (Math.Max(text, background) + 0.05) / (Math.Min(text, background) + 0.05);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white. Each channel is first made linear, then
    /// weighted by how bright the eye finds it; the three weights add up to 1. Alpha is ignored.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            // Dark values lie on the straight part of the sRGB curve: 10 / 255 is 0.0392 and is
            // divided by 12.92, while 11 and above take the power branch.
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }
}
