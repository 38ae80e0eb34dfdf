/*
 * Sends key presses through xdotool to the running app and follows the focus and the visible form.
 * The test goes from a refused sign-in to the account form, back with Escape, then in again to
 * create the account, so each part starts on the form the last one left. The embedded service has
 * to be ready first, because both submits are answered by it.
 */
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>Enter submits the sign-in and account forms, Tab follows their layout and Escape goes back, through real X key events.</summary>
[Collection(DesktopCollection.Name)]
public sealed class KeyboardConventionWindowTests
{
    /// <summary>
    /// Gives the screen position of the first button or text field on the object, taken from its
    /// drawn region; it therefore needs a frame drawn since the form appeared.
    /// </summary>
    private static (int X, int Y) CentreOf(DesktopHost host, string path)
    {
        var widget = host.Scene.Find(path)!.Components.First(c => c is Button or TextInput);
        var region = host.Renderer.Hits.Of(widget) ?? throw new InvalidOperationException(path + " was not drawn");
        var c = Solvenna.Desktop.Rendering.Rects.Centre(region.Rect);
        return TestHosts.OnScreen(c.X, c.Y);
    }

    [WindowFact]
    public async Task EnterSubmitsTabFollowsTheLayoutAndEscapeGoesBack()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            Assert.True(host.RunUntil(() => host.Scene.Find("LoginForm")!.ActiveInHierarchy && !host.Scene.Find("LogoWaiting")!.ActiveInHierarchy, 10));
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)));
            host.RunFor(0.3);

            // Tab with nothing focused starts at the top field; Enter in the password signs in.
            host.Xdotool("key", "Tab");
            // Compares references, so the very field in the scene must hold the focus, not one
            // that merely looks the same.
            Assert.Same(host.Scene.Find<TextInput>("LoginForm/UserID"), host.State.Focused);
            host.Xdotool("type", "--delay", "10", "nobody@example.org");
            host.Xdotool("key", "Tab");
            Assert.Same(host.Scene.Find<TextInput>("LoginForm/UserPassword"), host.State.Focused);
            host.Xdotool("type", "--delay", "10", "wrong-password");
            host.Xdotool("key", "Return");
            var error = host.Scene.Find<Label>("LoginForm/ErrorText")!;
            // The error text first shows a progress message starting with "Connecting", so only
            // another, non-empty text on the visible form counts as the answer to the refused
            // sign-in.
            Assert.True(host.RunUntil(() => host.Scene.Find("LoginForm")!.ActiveInHierarchy && error.Text.Length > 0 && !error.Text.StartsWith("Connecting", StringComparison.Ordinal), 15),
                "the sign-in was not sent: " + error.Text);

            // Escape leaves the account form for the sign-in form.
            Assert.True(host.RunUntil(() => !host.Scene.Find("LogoWaiting")!.ActiveInHierarchy, 5));
            // Draws a few frames without the waiting logo, so that the position read for the next
            // tap is current.
            host.RunFor(0.2);
            host.Tap(CentreOf(host, "LoginForm/OpenCreateAccount"));
            Assert.True(host.Scene.Find("CreateAccountForm")!.ActiveInHierarchy);
            // One xdotool call holds the key for a tenth of a second, long enough for the app to
            // see it down in a frame; a press and release between two frames could be missed.
            host.Xdotool("keydown", "Escape", "sleep", "0.1", "keyup", "Escape");
            Assert.True(host.RunUntil(() => host.Scene.Find("LoginForm")!.ActiveInHierarchy, 2));
            Assert.False(host.Scene.Find("CreateAccountForm")!.ActiveInHierarchy);

            // Enter in the account form's last field creates the account.
            host.Tap(CentreOf(host, "LoginForm/OpenCreateAccount"));
            host.Tap(CentreOf(host, "CreateAccountForm/UserID"));
            host.Xdotool("type", "--delay", "10", "ann@example.org");
            host.Xdotool("key", "Tab");
            host.Xdotool("type", "--delay", "10", "a-long-password");
            host.Xdotool("key", "Tab");
            // Two tabs from the user ID reach the first name, with the password typed on the way,
            // so the order of the fields is checked as they are filled.
            Assert.Same(host.Scene.Find<TextInput>("CreateAccountForm/FirstName"), host.State.Focused);
            host.Xdotool("type", "--delay", "10", "Ann");
            host.Xdotool("key", "Return");
            Assert.True(host.RunUntil(() => host.Scene.Find("HomeForm")!.ActiveInHierarchy, 15),
                "the account was not created: " + host.Scene.Find<Label>("CreateAccountForm/ErrorText")!.Text);
            // The greeting repeats the name typed in the last field, which shows that Enter
            // submitted that field's text too.
            Assert.Equal("Welcome Ann", host.Scene.Find<Label>("HomeForm/WelcomeText")!.Text);
        }
        finally
        {
            // Shuts the app down before the service, so no request is left running against a
            // service that has gone.
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }
}
