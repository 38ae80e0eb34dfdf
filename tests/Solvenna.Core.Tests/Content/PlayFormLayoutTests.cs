/*
 * Builds only the player's form in a bare host and checks its layout by geometry, with no app
 * start and no frames run. Box turns an object's centre-based position and size into corners, and
 * Overlap compares two such boxes. Both tests put their boxes in the form's own coordinates, so
 * the boxes can be compared directly.
 */
using System.Numerics;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Content;

/// <summary>The player's form leaves room for everything it shows: the volume sheet holds its controls, and the now-playing parts overlap nothing.</summary>
public sealed class PlayFormLayoutTests
{
    /// <summary>
    /// Positions are centres relative to the parent's centre, so half the size goes to each side. A
    /// part at (0, -300) sized 200 by 56, in a parent centred on zero, spans (-100, -328) to (100,
    /// -272).
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(SceneObject o, Vector2 parentCentre)
    {
        var centre = parentCentre + new Vector2(o.LocalPosition.X, o.LocalPosition.Y);
        return (centre - (o.Size / 2), centre + (o.Size / 2));
    }

    /// <summary>
    /// Boxes overlap only when their ranges cross on both axes. The comparisons are strict, so
    /// boxes that merely share an edge are apart.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void TheVolumeSheetHoldsItsSlidersTheTimerAndItsFieldWithoutOverlap()
    {
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig(), build: false);
        host.Scene.BeginBuild();
        var form = PlayFormBuilder.Build(host.Scene);
        host.Scene.EndBuild();
        var sheet = form.Child("VolumeForm")!;
        var sheetBox = Box(sheet, Vector2.Zero);
        // The sheet's children are placed relative to the sheet, so its centre is added to bring
        // them into the same coordinates as sheetBox.
        var centre = new Vector2(sheet.LocalPosition.X, sheet.LocalPosition.Y);
        var parts = sheet.Children.Select(c => (c.Name, Box: Box(c, centre))).ToList();
        Assert.Contains(parts, p => p.Name == PlayerNames.DuckingSlider);
        Assert.Contains(parts, p => p.Name == PlayerNames.SleepTimerButton);
        Assert.Contains(parts, p => p.Name == PlayerNames.SleepTimerAt);
        foreach (var (name, box) in parts)
        {
            Assert.True(box.Min.X >= sheetBox.Min.X && box.Max.X <= sheetBox.Max.X && box.Min.Y >= sheetBox.Min.Y && box.Max.Y <= sheetBox.Max.Y, name + " sticks out of the sheet");
        }
        // The controls a finger aims at are apart from one another.
        var controls = sheet.Children.Where(c => c.Get<Slider>() is not null || c.Get<Button>() is not null || c.Get<TextInput>() is not null)
            .Select(c => (c.Name, Box: Box(c, centre))).ToList();
        // The exact count keeps the pair check honest: a control that lost its component would
        // otherwise drop out of it unnoticed. Adding a control to the sheet means changing this
        // number.
        Assert.Equal(6, controls.Count);
        for (var i = 0; i < controls.Count; i++)
        {
            // Starting at i + 1 tests each pair once and never a control against itself, 15 pairs
            // for 6 controls.
            for (var j = i + 1; j < controls.Count; j++)
            {
                Assert.False(Overlap(controls[i].Box, controls[j].Box), $"{controls[i].Name} overlaps {controls[j].Name}");
            }
        }
    }

    [Fact]
    public void TheNowPlayingPartsOverlapNothingElseOnThePlayer()
    {
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig(), build: false);
        host.Scene.BeginBuild();
        var form = PlayFormBuilder.Build(host.Scene);
        host.Scene.EndBuild();
        // Drawn over the player: the sheets and overlays, and the loading display that replaces the program's parts while it loads.
        var over = new[] { "VolumeForm", "DimScreenForm", PlayerNames.Fireflies, "DownloadProgress" };
        var ours = new[] { PlayerNames.NowPlayingName, PlayerNames.NowPlayingPhase, PlayerNames.SleepRemaining, PlayerNames.TechniqueProgress, "AffirmationText" };
        // Only direct children of the form are measured, so zero serves as the parent centre.
        var parts = form.Children.Where(c => !over.Contains(c.Name) && c.Name != "Title").Select(c => (c.Name, Box: Box(c, Vector2.Zero))).ToList();
        foreach (var mine in parts.Where(p => ours.Contains(p.Name)))
        {
            // Parts are told apart by name, which keeps a part from being compared with itself.
            foreach (var other in parts.Where(p => p.Name != mine.Name))
            {
                Assert.False(Overlap(mine.Box, other.Box), $"{mine.Name} overlaps {other.Name}");
            }
        }
    }
}
