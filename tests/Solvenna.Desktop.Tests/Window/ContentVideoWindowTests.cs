using Raylib_cs;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// The explainer video of the shipped content, fetched from the embedded service and played in
/// place on the content page: its pictures on the surface, its sound through the sound server,
/// the large surface in a window wider than high, and the page left while it plays.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ContentVideoWindowTests
{
    private const string Play = "SolvennaContentForm/ContentScroll/Content/ContentInfo/PlayVideoClip";

    [SoundFact]
    public async Task TheVideoPlaysInPlaceWithItsSoundGrowsInALandscapeWindowAndStopsWhenThePageIsLeft()
    {
        using var data = new TempDirectory();
        var (host, service) = TestHosts.App(data, embedded: true);
        try
        {
            var stat = host.Scene.Find<StatScript>(ScriptNames.Root)!;
            Assert.True(host.RunUntil(() => stat.url is not null && Shown(host, FormNames.Login) && !Shown(host, "LogoWaiting"), 15), "start-up never finished");
            Assert.True(service!.Ready.Wait(TimeSpan.FromSeconds(20)), "the embedded service never became ready");
            Assert.True(host.Scene.Find<Button>("LoginForm/GuestAccess")!.Click());
            Assert.True(host.Scene.Find<Button>("HomeForm/OpenContent")!.Click());
            var page = host.Scene.Find<ContentControls>(ScriptNames.Content)!;
            var surface = host.Scene.Find("SolvennaContentForm/VideoClip")!;
            // Recording loops over a buffer of 30 s at 44100 Hz, 1,323,000 samples, so the write
            // position can have wrapped to the start by the time Listen reads it.
            var mic = host.Microphone.Start(null, loop: true, lengthSeconds: 30, frequency: 44100);

            Assert.True(host.Scene.Find<Button>(Play)!.Click());
            // The page's flag alone does not prove a picture, so a frame is awaited too. The
            // message is built after the wait has ended and so carries the errors as they stand
            // then.
            Assert.True(host.RunUntil(() => page.VideoPlaying && host.Video.Frame is not null, 30),
                "the video never played: " + host.Scene.Find<Label>("SolvennaContentForm/ErrorText")!.Text + " " + host.Video.Error);
            Assert.True(new FileInfo(data.File("solvenna-how-it-works.mp4")).Length > ContentControls.MinVideoBytes);
            host.RunFor(1.5);
            var shot = DesktopEnvironment.Screenshot("content-video.png");
            host.Screenshot(shot);
            // The surface grows through its scale while its size stays, so the size must be
            // multiplied by WorldScale; the same expression then serves for the landscape
            // rectangle.
            var portrait = host.Renderer.Map.ToScreen(surface.WorldCentre, surface.Size * surface.WorldScale);
            Assert.True(Brightness(shot, portrait) > 60, "the video surface stayed dark");
            var heard = Listen(host, mic);
            Assert.True(heard > 0.01f, $"the video's sound was not heard (peak {heard})");

            Raylib.SetWindowSize(1280, 720);
            Assert.True(host.RunUntil(() => surface.Scale == ContentControls.LargeScale, 3), "the surface did not grow in the landscape window");
            host.RunFor(0.5);
            var wide = DesktopEnvironment.Screenshot("content-video-landscape.png");
            host.Screenshot(wide);
            var landscape = host.Renderer.Map.ToScreen(surface.WorldCentre, surface.Size * surface.WorldScale);
            Assert.True(landscape.Width > portrait.Width * 1.5f, "the landscape surface is not larger on screen");
            // Half a pixel of slack absorbs rounding in the mapping from scene to screen.
            Assert.True(landscape.Width <= 1280.5f && landscape.X >= -0.5f, "the landscape surface leaves the window");
            Assert.True(Brightness(wide, landscape) > 60, "the large surface stayed dark");

            Assert.True(host.Scene.Find<Button>("SolvennaContentForm/ContentHome")!.Click());
            host.RunFor(0.3);
            Assert.True(Shown(host, FormNames.Home));
            // The window is still 1280 by 720 here, so the small scale comes from leaving the page
            // and not from a return to portrait.
            Assert.False(host.Video.IsPlaying);
            Assert.False(surface.ActiveSelf);
            Assert.Equal(ContentControls.SmallScale, surface.Scale);
            Raylib.SetWindowSize(540, 960);
            host.RunFor(0.3);
            host.Microphone.End(null);
        }
        finally
        {
            // Set again here because a failed assertion skips the reset above, and done while the
            // host still exists. The service goes last, after the host that talks to it.
            Raylib.SetWindowSize(540, 960);
            host.Dispose();
            if (service is not null)
            {
                await service.DisposeAsync();
            }
        }
    }

    private static bool Shown(DesktopHost host, string path) => host.Scene.Find(path)?.ActiveInHierarchy ?? false;

    // The mean brightness of the middle of a rectangle of the screenshot.
    private static float Brightness(string png, Rectangle r)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var total = 0f;
            var n = 0;
            // The steps are summed in float, so rounding decides whether 0.7 itself is reached; n
            // counts the points really taken and keeps the mean right either way.
            for (var fx = 0.3f; fx <= 0.7f; fx += 0.1f)
            {
                for (var fy = 0.3f; fy <= 0.7f; fy += 0.1f)
                {
                    var c = Raylib.GetImageColor(image, (int)(r.X + (r.Width * fx)), (int)(r.Y + (r.Height * fy)));
                    // The plain average of the channels, from 0 to 255: a pixel of (90, 60, 45)
                    // gives 65 and would pass the limit of 60.
                    total += (c.R + c.G + c.B) / 3f;
                    n++;
                }
            }
            return total / n;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The loudest sample of the last half second the microphone heard, once the sound has had time
    // to travel from the speaker to it.
    // The loudest of the last half second the microphone took, looked at again for a few seconds:
    // the virtual device may take a second or two to deliver after it opens on a busy machine.
    private static float Listen(DesktopHost host, IAudioClip mic)
    {
        var loudest = 0f;
        for (var look = 0; look < 16 && loudest <= 0.01f; look++)
        {
            host.RunFor(look == 0 ? 1.2 : 0.3);
            loudest = Math.Max(loudest, LastHalfSecond(host, mic));
        }
        return loudest;
    }

    private static float LastHalfSecond(DesktopHost host, IAudioClip mic)
    {
        const int window = 22050;
        var end = host.Microphone.GetPosition(null);
        var samples = new float[window];
        var start = end - window;
        if (start >= 0)
        {
            mic.GetData(samples, start);
        }
        else
        {
            var tail = new float[-start];
            mic.GetData(tail, mic.Samples + start);
            var head = new float[end];
            mic.GetData(head, 0);
            tail.CopyTo(samples, 0);
            head.CopyTo(samples, tail.Length);
        }
        return samples.Max(MathF.Abs);
    }
}
