/*
 * Opens the content page in an otherwise empty host, shows the notice for a link that could not be
 * opened, and compares rectangles in screen coordinates: the notice against Back, then against
 * each active button under the form. Frames are run after each change, so that the notice's bounds
 * are read only once it has been laid out.
 */
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>Layout edges seen in the window: the desktop's notice keeps clear of a screen's buttons.</summary>
[Collection(DesktopCollection.Name)]
public sealed class LayoutEdgeWindowTests
{
    [WindowTheory]
    [InlineData(1)]
    [InlineData(3)]
    public void ALinkNoticeOnTheContentPageCoversNeitherBackNorAnyOtherButton(int lines)
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var form = SolvennaContentFormBuilder.Build(scene);
        scene.EndBuild();
        form.SetActive(true);
        // Switched on by hand, since the check below skips buttons that are not active in the
        // hierarchy.
        form.Child("ReportProblemButton")!.SetActive(true);
        host.RunFor(0.2);

        var address = "https://solvenna.example.org/" + string.Join("/", Enumerable.Repeat("a-long-path-of-the-site", (lines - 1) * 3));
        host.Notices.Show(UrlOpener.NotOpened + address, host.Clock.RealTime);
        host.RunFor(0.3);
        host.Screenshot(DesktopEnvironment.Screenshot($"link-notice-content-{lines}.png"));

        var notice = host.Notices.Bounds;
        Assert.NotNull(notice);
        var map = host.Renderer.Map;
        var back = form.Child(ContentControls.HomeInstance)!;
        var backRect = map.ToScreen(back.WorldCentre, back.Size * back.WorldScale);
        Assert.False(Rects.Intersects(notice.Value, backRect), $"the notice {notice} covers Back {backRect}");
        var covered = Buttons(form).Where(b => b.Owner.ActiveInHierarchy)
            .Where(b => Rects.Intersects(notice.Value, map.ToScreen(b.Owner.WorldCentre, b.Owner.Size * b.Owner.WorldScale)))
            .Select(b => b.Owner.Name).ToList();
        Assert.Empty(covered);
    }

    /// <summary>
    /// Walks depth first, an object's own button before those of its children. Inactive objects are
    /// walked too, so the caller has to filter them.
    /// </summary>
    private static IEnumerable<Button> Buttons(SceneObject o)
    {
        if (o.Get<Button>() is { } b)
        {
            yield return b;
        }
        foreach (var child in o.Children)
        {
            foreach (var inner in Buttons(child))
            {
                yield return inner;
            }
        }
    }
}
