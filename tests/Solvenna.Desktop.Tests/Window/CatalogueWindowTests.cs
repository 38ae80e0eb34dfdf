/*
 * Runs the catalogue scenario script against the app in a real window, then carries on from the
 * state the script leaves. The technique list is checked by row colour in a saved picture, and a
 * row and a drop-down option are then picked with real pointer events. Each stage relies on the
 * forms and the selection left by the one before, so the steps cannot be reordered.
 */
using Raylib_cs;
using Solvenna.Core.Automation;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Automation;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

[Collection(DesktopCollection.Name)]
public sealed class CatalogueWindowTests
{
    [WindowFact]
    public async Task CatalogueScenarioRunsInTheWindowAndTheListsAreDrawnAndTakeRealTaps()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            // Parks the pointer away from the controls, as a hover look could upset the colour
            // checks below.
            host.Xdotool("mousemove", "1279", "1023");
            // The scenario's pictures go with the other screenshots of the desktop tests.
            var lines = File.ReadAllLines(Path.Combine(DesktopEnvironment.RepositoryRoot, "tests", "scenarios", "catalogue-browsing.txt"))
                .Select(l => l.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + DesktopEnvironment.Screenshot(Path.GetFileName(l[11..])) : l);
            using var output = new StringWriter();

            // A "screenshot " line reaches the runner with its folder replaced and only its file
            // name kept (the prefix is 11 characters); other lines pass unchanged. The runner's
            // output becomes the failure message.
            var failed = new ScenarioRunner(new WindowScenarioDriver(host), output).Run(lines);

            Assert.True(failed == 0, output.ToString());
            Assert.True(File.Exists(DesktopEnvironment.Screenshot("scenario-library.png")));

            // Back to the technique list from the choose form: the chosen technique's row is drawn
            // in the selected colour, the others in the list colour.
            host.Scene.Find("DesignForm")!.SetActive(false);
            host.Scene.Find("ChooseForm")!.SetActive(true);
            Assert.True(host.Scene.Find("ChooseForm/ChooseBack")!.Get<Button>()!.Click());
            host.RunFor(0.3);
            var list = DesktopEnvironment.Screenshot("technique-list-chosen.png");
            host.Screenshot(list);
            // The first child is not counted as a row; of the three after it, the first is the
            // chosen technique.
            var rows = host.Scene.Find("InductionsForm/LibraryContent")!.Children.Skip(1).ToArray();
            Assert.Equal(3, rows.Length);
            AssertRowColour(list, host, rows[0], new Rgba(154, 49, 141));
            AssertRowColour(list, host, rows[1], new Rgba(74, 174, 52));

            // A real tap on a row of the scroll view opens its preview.
            var third = host.Renderer.Map.ToScreen(rows[2].WorldCentre, rows[2].Size);
            // ToScreen gives the row's top left corner in window pixels, so half its size is added
            // to reach the middle. OnScreen then adds the window's position, since xdotool moves
            // the pointer in screen coordinates.
            host.Tap(TestHosts.OnScreen(third.X + (third.Width / 2), third.Y + (third.Height / 2)));
            Assert.True(host.RunUntil(() => host.Scene.Find("PreviewForm")!.ActiveInHierarchy, 3), "the tap on the row opened nothing");
            Assert.Equal("A Quiet Garden", host.Scene.Find("PreviewForm/PreviewTitle")!.Get<Label>()!.Text);

            // In the library a real tap opens a category's drop-down and another picks a sub-category.
            Assert.True(host.Scene.Find("PreviewForm/SelectInduction")!.Get<Button>()!.Click());
            Assert.True(host.Scene.Find("ChooseForm/OpenOurLibrary")!.Get<Button>()!.Click());
            host.RunFor(0.3);
            var category = host.Scene.Find("OurLibraryForm/LibraryContent")!.Child(2);
            var field = host.Renderer.Map.ToScreen(category.WorldCentre, category.Size);
            host.Tap(TestHosts.OnScreen(field.X + (field.Width / 2), field.Y + (field.Height / 2)));
            Assert.True(host.RunUntil(() => category.Get<Dropdown>()!.Expanded, 2), "the drop-down did not open");
            host.Screenshot(DesktopEnvironment.Screenshot("library-open.png"));
            // OpenDropdown is nullable and Value throws when no list is open, so this must follow
            // the wait for Expanded.
            var open = host.Renderer.OpenDropdown!.Value;
            // The list may open above its field when there is no room below, so the tap is aimed
            // from the list's own bounds and not from the field.
            var options = DropdownList.Bounds(open.Field, open.Dropdown.Options.Count, open.Scale, host.Renderer.Map.WindowHeight);
            var row = DropdownList.RowUnits * open.Scale;
            // Two and a half rows down is the middle of the third option, index 2.
            host.Tap(TestHosts.OnScreen(options.X + (options.Width / 2), options.Y + (2.5f * row)));
            Assert.True(host.RunUntil(() => host.Scene.Find("DesignForm")!.ActiveInHierarchy, 3), "picking a sub-category did not open the designer");
            Assert.Equal("Restful Sleep", category.Child("Label")!.Get<Label>()!.Text);
        }
        finally
        {
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Samples the row at half its height, 0.6 of that height in from the left: 30 pixels for a row
    /// 50 high. The channel differences may add up to 40, while the selected and list colours
    /// differ by 80 + 125 + 89 = 294, so a row in the wrong one of the two cannot pass.
    /// </summary>
    private static void AssertRowColour(string png, DesktopHost host, SceneObject row, Rgba expected)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var rect = host.Renderer.Map.ToScreen(row.WorldCentre, row.Size);
            var c = Raylib.GetImageColor(image, (int)(rect.X + (rect.Height * 0.6f)), (int)(rect.Y + (rect.Height / 2)));
            Assert.InRange(Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B), 0, 40);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
