/*
 * Checks the text the renderer actually drew, on the inbox and on the designer, for lines that are
 * too wide or cut without an ellipsis. The test writes a remembered sign-in and an inbox file
 * before the application starts, so that it opens on the home form with data in place.
 * CheckEveryText then walks the renderer's drawn texts and returns those that were cut. Each
 * screen holds one text known to be too long, and the test demands it in that list, which proves
 * that the check saw a cut.
 */
using System.Text;
using Solvenna.Core.Accounts;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>No text on screen is cut without a word: what does not fit its box ends in an ellipsis.</summary>
[Collection(DesktopCollection.Name)]
public sealed class EllipsisWindowTests
{
    private const string LongName = "An evening program for the longest and quietest nights 01-01-2027 03-34PM";

    private const string LongText = "I breathe in calm and I breathe out every worry of the day, and with every breath I feel lighter, "
        + "softer and more at ease, until the whole evening is quiet around me and I rest.";

    [WindowFact]
    public void EveryLabelAndTextBoxOnTheInboxAndTheDesignerFitsItsBoxOrEndsInAnEllipsis()
    {
        using var data = new TempDirectory();
        // The user ID 7 written here must match the front of "7inboxsettings.xml" below, or the
        // inbox would open without these two programs.
        AutoLoginFile.Write(Path.Combine(data.Path, AutoLoginFile.FileName), "ann@example.org", true, "7", "Ann", "Lee");
        var values = InboxSchema.Elements.Select(_ => string.Empty).ToArray();
        values[InboxSchema.Name] = LongName;
        values[InboxSchema.DateTime] = "01/01/2027 03:34 PM";
        // Two rows from the same values: the long name, and a copy in which only the name becomes
        // "Short".
        File.WriteAllText(Path.Combine(data.Path, "7inboxsettings.xml"),
            InboxDocument.Text([InboxItems.FromSchemaOrder(values), InboxItems.FromSchemaOrder(values.Select((v, i) => i == InboxSchema.Name ? "Short" : v).ToArray())]));
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 12), "home never opened");

            Assert.True(Find(host, "HomeForm/OpenInbox").Get<Button>()!.Click());
            Assert.True(Shown(host, "YourInboxForm"));
            host.RunFor(0.3);
            host.Screenshot(DesktopEnvironment.Screenshot("ellipsis-inbox.png"));
            var cut = CheckEveryText(host);
            Assert.Contains(cut, c => c.StartsWith("An evening program", StringComparison.Ordinal));

            // Forms are switched directly, and the frames that follow draw the designer before its
            // text box is filled.
            Find(host, "YourInboxForm").SetActive(false);
            Find(host, "DesignForm").SetActive(true);
            host.RunFor(0.2);
            Find(host, "DesignForm/LibraryDesign/Affirmation1/Record1/Affirmation1").Get<TextInput>()!.Text = LongText;
            host.RunFor(0.3);
            host.Screenshot(DesktopEnvironment.Screenshot("ellipsis-design.png"));
            cut = CheckEveryText(host);
            Assert.Contains(cut, c => c.StartsWith("I breathe in calm", StringComparison.Ordinal));
        }
    }

    // Every text drawn on screen now: each line fits its box, and a text not shown whole ends in
    // the ellipsis. The texts that were cut.
    private static List<string> CheckEveryText(DesktopHost host)
    {
        var cut = new List<string>();
        foreach (var (component, drawn) in host.Renderer.DrawnText)
        {
            var current = component switch
            {
                Label label => label.Text,
                TextInput input => input.Text,
                _ => null,
            };
            // Skips entries that do not describe the present screen: a hidden owner, a drawn text
            // that differs from the component's own, or nothing drawn. Components other than
            // labels and text inputs give null here and drop out as well.
            if (!component.Owner.ActiveInHierarchy || current != drawn.Text || drawn.Lines.Length == 0)
            {
                continue;
            }
            var name = ScenePathOf(component.Owner);
            foreach (var line in drawn.Lines)
            {
                // Measured with the face and pixel size used for drawing; half a pixel is allowed
                // for rounding.
                var width = host.Text.Measure(line, drawn.Face, drawn.Px);
                Assert.True(width <= drawn.Width + 0.5f, $"{name}: \"{line}\" is {width:F0} px in a box of {drawn.Width:F0}");
            }
            // Wrapping may drop the space at a line break, so only the other characters are
            // compared: "calm night" drawn as "calm" and "night" counts as whole. If any are
            // missing or added, the last line has to end in the ellipsis.
            if (Letters(string.Concat(drawn.Lines)) != Letters(drawn.Text))
            {
                Assert.True(drawn.Lines[^1].EndsWith(TextFit.Ellipsis, StringComparison.Ordinal), $"{name}: \"{drawn.Text}\" is cut without an ellipsis");
                cut.Add(drawn.Text);
            }
        }
        return cut;
    }

    private static string Letters(string text)
    {
        var b = new StringBuilder();
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }

    /// <summary>
    /// Climbs to the root and joins the names with slashes, so a failure message names the exact
    /// object.
    /// </summary>
    private static string ScenePathOf(SceneObject o) => o.Parent is null ? o.Name : ScenePathOf(o.Parent) + "/" + o.Name;

    /// <summary>
    /// Throws for a missing object, unlike Shown, which answers false because it is polled while
    /// screens are still opening.
    /// </summary>
    private static SceneObject Find(DesktopHost host, string path) =>
        host.Scene.Find(path) ?? throw new InvalidOperationException("no object " + path);

    private static bool Shown(DesktopHost host, string path) => host.Scene.Find(path)?.ActiveInHierarchy ?? false;
}
