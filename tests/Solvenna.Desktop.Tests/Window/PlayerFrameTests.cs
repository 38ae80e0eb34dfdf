using System.Diagnostics;
using Solvenna.Core.Content;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// A playing program presents a frame only when its picture changes (the clock's second, the time
/// line's next pixel), the dimmed player about one a second, the minimised one none, and input is
/// answered in the frame that sees it.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class PlayerFrameTests
{
    [SoundFact]
    public void APlayingProgramPresentsFewFramesAndTheDimmedOneFewerWhileInputIsAnsweredAtOnce()
    {
        using var data = new TempDirectory();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            var play = ToneProgram.Start(host, data, "Frames", "frame", musicVolume: 0.3f);
            var dim = host.Scene.Find("PlayForm/DimScreenForm")!;

            // Shown: the clock ticks once a second and the bar of a five-minute program moves about a
            // pixel and a half a second, while the app's frame still runs at the frame rate.
            var (presented, updates) = Count(host, play, seconds: 4, keepShown: true);
            Assert.False(dim.ActiveInHierarchy);
            Assert.InRange(presented, 3, 4 * 5);
            Assert.True(updates > 4 * 40, $"the app's frame ran {updates} times in 4 s");

            // Dimmed: the fade and the fireflies are shown once a second.
            play.Dimscreentouch(true);
            host.RunFor(1.2);
            (presented, updates) = Count(host, play, seconds: 4, keepShown: false);
            Assert.True(dim.ActiveInHierarchy);
            Assert.InRange(presented, 2, 4 + 2);
            // About ten a second, and a frame more for each completion that arrives meanwhile (as
            // below): far from the sixty of the lit player.
            Assert.True(updates < (4 * 10) + 20, $"the dimmed player's frame ran {updates} times in 4 s");

            // A tap on the dimmed screen lights it again, drawn in the frame that takes the tap in.
            var at = TestHosts.OnScreen(host.Renderer.Map.WindowWidth / 2f, host.Renderer.Map.WindowHeight / 2f);
            Xdotool("mousemove", TestHosts.S(at.X), TestHosts.S(at.Y));
            host.RunFor(0.1);
            Xdotool("mousedown", "1");
            host.RunFor(0.1);
            Xdotool("mouseup", "1");
            var lit = false;
            for (var i = 0; i < 30 && !lit; i++)
            {
                var before = host.FramesPresented;
                host.Frame();
                lit = !dim.ActiveInHierarchy;
                if (lit)
                {
                    Assert.Equal(before + 1, host.FramesPresented);
                }
            }
            Assert.True(lit, "the tap did not light the screen");
            Assert.Equal(0, host.Device.AnimationFrameRate);
            Assert.True(play.AudioPlaying);

            // Minimised (Xvfb has no window manager to minimise it, so the host is told): nothing is
            // drawn and the app's frame runs four times a second, the program playing on.
            host.Minimised = () => true;
            (presented, updates) = Count(host, play, seconds: 3, keepShown: true);
            host.Minimised = () => false;
            Assert.Equal(0, presented);
            // Four a second, and a frame more for each completion that arrives meanwhile (this app
            // has no service, so its offline state asks for the catalogue again now and then): far
            // from the sixty of a shown window.
            Assert.InRange(updates, 6, (3 * 4) + 10);
            Assert.True(play.AudioPlaying);
        }
    }

    private static (long Presented, long Updates) Count(DesktopHost host, PlayControl play, double seconds, bool keepShown)
    {
        var presented = host.FramesPresented;
        var updates = host.Updates;
        var end = host.Clock.RealTime + seconds;
        while (host.Clock.RealTime < end)
        {
            if (keepShown)
            {
                play.DimTimer = 0;
            }
            host.Frame();
        }
        return (host.FramesPresented - presented, host.Updates - updates);
    }

    // Sends the events and waits for xdotool, without running frames meanwhile.
    private static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        p.WaitForExit();
    }
}
