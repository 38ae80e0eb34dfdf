/*
 * Takes the app, with its embedded service, from the intro through the sign-in form to the home
 * form as a guest. Each change of form is awaited by running frames up to a time limit, so a step
 * that never happens fails with its own message. Pictures are saved on the way, and AssertDrawn
 * samples the sign-in and home ones to show that the buttons were really painted.
 */
using Raylib_cs;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

[Collection(DesktopCollection.Name)]
public sealed class AppWindowTests
{
    [WindowFact]
    public async Task IntroPlaysThenSignInFormOpensAndGuestReachesHome()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // The pointer rests outside the window, so no control shows its hover look in the pictures.
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => host.Scene.Find("LogoWaiting/Segment8")!.ActiveInHierarchy, 5), "the logo's segments never showed");
            host.Screenshot(DesktopEnvironment.Screenshot("intro.png"));

            Assert.True(host.RunUntil(() => host.Scene.Find("LoginForm")!.ActiveInHierarchy, 8), "the sign-in form never opened");
            Assert.True(host.RunUntil(() => !host.Scene.Find("LogoWaiting")!.ActiveInHierarchy, 1), "the logo stayed after the form opened");
            Assert.True(host.Scene.Find("Background")!.ActiveInHierarchy);
            host.RunFor(0.3);
            var signIn = DesktopEnvironment.Screenshot("sign-in.png");
            host.Screenshot(signIn);
            AssertDrawn(signIn, host.Scene.Find("LoginForm/LoginNow")!, host.Renderer.Map);

            // The embedded service answers: the guest link leads home.
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            // Ready completing is not taken as success, so Started is checked before the guest
            // link needs the service.
            Assert.True(service.Started);
            // Click is called on the button itself, so the pointer stays where it was parked.
            Assert.True(host.Scene.Find("LoginForm/GuestAccess")!.Get<Button>()!.Click());
            Assert.True(host.RunUntil(() => host.Scene.Find("HomeForm")!.ActiveInHierarchy, 8), "home never opened");
            host.RunFor(0.5);
            var home = DesktopEnvironment.Screenshot("home.png");
            host.Screenshot(home);
            AssertDrawn(home, host.Scene.Find("HomeForm/OpenInductions")!, host.Renderer.Map);
        }
        finally
        {
            // The window must close even when an assertion throws, because later tests in this
            // process open their own. It closes before the service it talks to.
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    // The button's centre in the picture has the button's own colour, and the picture is not one flat colour.
    private static void AssertDrawn(string png, SceneObject button, ScreenMapper map)
    {
        Assert.True(File.Exists(png));
        var image = Raylib.LoadImage(png);
        // The loaded image is native memory that the garbage collector does not free, so it is
        // unloaded even if an assertion fails.
        try
        {
            var rect = map.ToScreen(button.WorldCentre, button.Size);
            // The sample is 12 pixels in from the button's left edge, at half its height.
            var c = Raylib.GetImageColor(image, (int)(rect.X + 12), (int)(rect.Y + (rect.Height / 2)));
            var expected = button.Get<Button>()!.Color;
            // The three channel differences are added: 20 off in each still passes, 21 in each
            // makes 63 and fails.
            Assert.InRange(Math.Abs(c.R - expected.R) + Math.Abs(c.G - expected.G) + Math.Abs(c.B - expected.B), 0, 60);
            var corner = Raylib.GetImageColor(image, 2, 2);
            // A picture filled with the button's colour would pass the check above; a different
            // corner rules that out.
            Assert.NotEqual((corner.R, corner.G, corner.B), (c.R, c.G, c.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
