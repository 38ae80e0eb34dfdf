/*
 * Checks video playback at two levels. The first class builds the player directly, with silent
 * audio and a delegate supplying the ffmpeg path, and expects a refused Play to show up as an
 * Error text, not an exception. The second plays a fixture video in a real window, where frames
 * must be pumped through the host for playback to advance, and checks the drawn pixels and the
 * frame counters.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Solvenna.Desktop.Audio;
using Solvenna.Desktop.Tests.Support;
using Solvenna.Desktop.Video;
using Image = Solvenna.Core.Scene.Image;

namespace Solvenna.Desktop.Tests.Video;

public sealed class VideoPlayerTests
{
    [Fact]
    public void WithoutFfmpegThePlayerSaysSoAndPlaysNothing()
    {
        using var data = new TempDirectory();
        var file = data.File("how-it-works.mp4");
        // The file has to exist, so that the missing ffmpeg, and not a missing file, is what gets
        // reported.
        File.WriteAllBytes(file, new byte[16]);
        using var player = new FfmpegVideoPlayer(NullLogger.Instance, new RaylibAudioSystem(NullLogger.Instance, new Solvenna.Desktop.Hosting.RealClock(), silent: true), () => null);
        player.Play(file);
        Assert.False(player.IsPlaying);
        Assert.Equal(FfmpegVideoPlayer.MissingMessage, player.Error);
    }

    [Fact]
    public void AMissingFileIsNotPlayed()
    {
        using var data = new TempDirectory();
        // A non-null ffmpeg path gets past the missing-ffmpeg case, leaving the absent file as the
        // cause of the error.
        using var player = new FfmpegVideoPlayer(NullLogger.Instance, new RaylibAudioSystem(NullLogger.Instance, new Solvenna.Desktop.Hosting.RealClock(), silent: true), () => "/usr/bin/ffmpeg");
        player.Play(data.File("none.mp4"));
        Assert.False(player.IsPlaying);
        Assert.Equal("Video file not found", player.Error);
    }
}

[Collection(DesktopCollection.Name)]
public sealed class VideoInWindowTests
{
    [WindowFact]
    public void FramesAppearOnTheVideoSurfaceUntilTheFileEnds()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var surface = scene.AddRoot("VideoSurface");
        surface.Size = new Vector2(480, 360);
        surface.AddComponent(new Image { Sprite = "video" });
        scene.EndBuild();
        host.Frame();

        host.Video.Play(Fixtures.Video());
        Assert.Null(host.Video.Error);
        Assert.True(host.Video.IsPlaying);
        Assert.True(host.RunUntil(() => host.Video.Frame is not null, 10), "no frame arrived");
        host.RunFor(0.3);
        var shot = DesktopEnvironment.Screenshot("video.png");
        host.Screenshot(shot);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The surface was given no position, so its rectangle is mapped around the origin.
            var rect = host.Renderer.Map.ToScreen(Vector2.Zero, surface.Size);
            var c = Raylib.GetImageColor(image, (int)(rect.X + (rect.Width * 0.3f)), (int)(rect.Y + (rect.Height * 0.3f)));
            // The channels sum to at most 765, so 120 means an average above 40 each: (50, 40, 35)
            // passes at 125.
            Assert.True(c.R + c.G + c.B > 120, "the video surface stayed dark");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.True(host.RunUntil(() => !host.Video.IsPlaying, 10), "the video never ended");
        // Stop is called even though playback has ended, and must leave no frame behind.
        host.Video.Stop();
        Assert.Null(host.Video.Frame);
    }

    [WindowFact]
    public void AVideoKeepsTheAppsFrameRunningWhileTheWindowIsMinimised()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        host.Frame();
        // Its sound is fed by the frames: a minimised window that rested would starve it.
        host.Minimised = () => true;
        host.Video.Play(Fixtures.Video());
        Assert.True(host.Video.IsPlaying);
        // Both counters are read after Play, so the differences below cover only the minimised
        // second.
        var presented = host.FramesPresented;
        var updates = host.Updates;
        host.RunFor(1.0);
        Assert.True(host.Updates - updates > 40, $"the app's frame ran {host.Updates - updates} times in 1 s");
        // Updates went on, yet nothing was presented while minimised.
        Assert.Equal(presented, host.FramesPresented);
        host.Video.Stop();
    }
}
