using System.Text.Json;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// The app in the real window as a screen reader sees it: over a private session bus and
/// accessibility bus, with the desktop's own accessibility library as the client, the sign-in
/// form's tree is read, the focus is followed while real Tab keys move it, the message line's
/// error is announced, a volume slider's change is heard with its new value, and the reader's
/// own actions (set a value, flip a switch) reach the controls.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ScreenReaderWindowTests
{
    [WindowFact]
    public async Task AScreenReaderReadsTheSignInFormFollowsTheFocusHearsTheMessageAndASlidersValueAndActs()
    {
        using var buses = new PrivateAccessibilityBus();
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        host.SessionBusAddress = buses.SessionAddress;
        // Found through the session bus, as on a desktop that names it nowhere else.
        host.AccessibilityBusAddress = null;
        try
        {
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            var login = host.Scene.Find(FormNames.Login)!;
            Assert.True(host.RunUntil(() => stat.url is not null && login.ActiveInHierarchy, 15), "start-up never finished");
            Assert.True(host.RunUntil(() => host.Accessibility?.Published.IsCompleted == true, 20), "the app was never published");
            Assert.True(await host.Accessibility!.Published, "the app was not published on the accessibility bus");
            Assert.True(host.RunUntil(() => host.Accessibility.Tree.Of(login) is not null, 5), "the sign-in form never reached the tree");

            // The tree: the app, its window, the form, and the form's controls by role and name.
            using (var tree = buses.Tree())
            {
                Assert.True(host.RunUntil(() => tree.Exited, 20), "the client never read the tree: " + tree.Errors);
                var app = JsonDocument.Parse(tree.Lines.Single(l => l.StartsWith('{'))).RootElement;
                Assert.Equal("application", app.GetProperty("role").GetString());
                var frame = app.GetProperty("children")[0];
                Assert.Equal(("frame", "Solvenna"), (frame.GetProperty("role").GetString(), frame.GetProperty("name").GetString()));
                var controls = Flatten(frame).ToList();
                foreach (var expected in new[]
                {
                    ("panel", "Solvenna"),
                    ("label", "Relax. Affirm. Grow."),
                    ("entry", "E-mail address"),
                    ("password text", "Password"),
                    ("toggle button", "Sign me in automatically"),
                    ("push button", "Sign In"),
                    ("push button", "Create Account"),
                    ("push button", "Forgot your password?"),
                    ("push button", "Continue as guest"),
                })
                {
                    Assert.Contains(expected, controls.Select(c => (c.Role, c.Name)));
                }
                var entry = controls.First(c => c.Role == "entry");
                Assert.Contains("focusable", entry.States);
                Assert.Contains("editable", entry.States);
                Assert.Contains("showing", entry.States);
                Assert.Contains("checkable", controls.First(c => c.Role == "toggle button").States);

                // Where the reader says the button is, in the window, is where it is drawn.
                var signIn = controls.First(c => c.Name == "Sign In");
                var drawn = host.Renderer.Hits.Of(host.Scene.Find<Button>(FormNames.Login + "/LoginNow")!)!.Value.Rect;
                Assert.NotNull(signIn.Extents);
                Assert.InRange(signIn.Extents![0], drawn.X - 2, drawn.X + 2);
                Assert.InRange(signIn.Extents[1], drawn.Y - 2, drawn.Y + 2);
                Assert.InRange(signIn.Extents[2], drawn.Width - 3, drawn.Width + 3);
                Assert.InRange(signIn.Extents[3], drawn.Height - 3, drawn.Height + 3);
                Assert.Equal("Relax. Affirm. Grow.", controls.First(c => c.Role == "label" && c.Name.StartsWith("Relax", StringComparison.Ordinal)).Text);
            }

            using var listener = buses.Listen(40);
            Assert.True(host.RunUntil(() => listener.Lines.Contains("READY"), 20), "the client never listened: " + listener.Errors);
            host.RunFor(0.5);

            // Tab takes the focus to the e-mail field, then to the password: the reader follows.
            host.Xdotool("key", "Tab");
            Assert.True(host.RunUntil(() => Focused(listener).Contains("E-mail address"), 5), "no focus event for the e-mail field: " + string.Join('\n', listener.Lines));
            host.Xdotool("key", "Tab");
            Assert.True(host.RunUntil(() => Focused(listener).Contains("Password"), 5), "no focus event for the password field: " + string.Join('\n', listener.Lines));
            var focus = listener.Events.Where(e => e.GetProperty("type").GetString() == "focus:").Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(["E-mail address", "Password"], focus);

            // Enter presses Sign In with nothing entered: the message line's error is announced.
            host.Xdotool("key", "Return");
            var error = host.Scene.Find<Label>(FormNames.Login + "/ErrorText")!;
            Assert.True(host.RunUntil(() => error.Text.Length > 0, 5), "signing in with empty fields showed no message");
            Assert.True(host.RunUntil(() => Announced(listener).Contains(error.Text), 5), "the message was not announced: " + string.Join('\n', listener.Lines));

            // A volume slider moved by a real click: the reader hears the value change and reads the new value.
            login.SetActive(false);
            var options = host.Scene.Find(FormNames.Options)!;
            options.SetActive(true);
            var slider = host.Scene.Find<Slider>(FormNames.Options + "/MusicVolume")!;
            Assert.True(host.RunUntil(() => host.Renderer.Hits.Of(slider) is not null && host.Accessibility.Tree.Of(slider.Owner) is not null, 5), "the options form never showed its slider");
            var before = slider.Value;
            var r = host.Renderer.Hits.Of(slider)!.Value.Rect;
            host.Tap(TestHosts.OnScreen(r.X + (r.Width * 0.9f), r.Y + (r.Height / 2)));
            Assert.True(slider.Value > before + 0.3f, $"the click did not move the slider ({before} → {slider.Value})");
            Assert.True(host.RunUntil(() => ValueEvents(listener).Any(v => Math.Abs(v - slider.Value) < 0.01), 5),
                $"no value change of {slider.Value} was heard: " + string.Join('\n', listener.Lines));
            var heard = listener.Events.First(e => e.GetProperty("type").GetString()!.Contains("accessible-value", StringComparison.Ordinal));
            Assert.Equal(("slider", "Music"), (heard.GetProperty("role").GetString(), heard.GetProperty("name").GetString()));

            // The reader acts too: it sets the slider and flips a switch, as the user asks it to.
            using (var set = buses.Set("Music", 0.25))
            {
                Assert.True(host.RunUntil(() => set.Exited && Math.Abs(slider.Value - 0.25f) < 0.001f, 10), $"setting the value left the slider at {slider.Value}: " + set.Errors);
            }
            var bell = host.Scene.Find<Toggle>(FormNames.Options + "/Sounds/SoundBell")!;
            var wasOn = bell.IsOn;
            using (var press = buses.Do("Bell"))
            {
                Assert.True(host.RunUntil(() => press.Exited && bell.IsOn != wasOn, 10), "the switch's action did not flip it: " + press.Errors);
                Assert.Contains("\"toggle\"", press.Lines.Single(), StringComparison.Ordinal);
            }
            Assert.True(host.RunUntil(() => listener.Events.Any(e => e.GetProperty("type").GetString() == "object:state-changed:checked" && e.GetProperty("name").GetString() == "Bell"), 5),
                "the switch's new state was not heard: " + string.Join('\n', listener.Lines));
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

    private static List<string?> Focused(PrivateAccessibilityBus.Client listener) =>
        listener.Events.Where(e => e.GetProperty("type").GetString() == "object:state-changed:focused" && e.GetProperty("detail1").GetInt32() == 1)
            .Select(e => e.GetProperty("name").GetString()).ToList();

    private static List<string?> Announced(PrivateAccessibilityBus.Client listener) =>
        listener.Events.Where(e => e.GetProperty("type").GetString() == "object:announcement" && e.TryGetProperty("text", out _))
            .Select(e => e.GetProperty("text").GetString()).ToList();

    private static List<double> ValueEvents(PrivateAccessibilityBus.Client listener) =>
        listener.Events.Where(e => e.TryGetProperty("value", out _)).Select(e => e.GetProperty("value").GetDouble()).ToList();

    private sealed record Control(string Role, string Name, List<string> States, int[]? Extents, string? Text);

    private static IEnumerable<Control> Flatten(JsonElement node)
    {
        foreach (var child in node.GetProperty("children").EnumerateArray())
        {
            yield return new Control(child.GetProperty("role").GetString()!, child.GetProperty("name").GetString()!,
                child.GetProperty("states").EnumerateArray().Select(s => s.GetString()!).ToList(),
                child.TryGetProperty("extents", out var e) ? e.EnumerateArray().Select(v => v.GetInt32()).ToArray() : null,
                child.TryGetProperty("text", out var t) ? t.GetString() : null);
            foreach (var d in Flatten(child))
            {
                yield return d;
            }
        }
    }
}
