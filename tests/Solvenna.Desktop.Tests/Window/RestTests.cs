using System.Numerics;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>A screen that does not change is not drawn again; input, a change in the scene and the fixed steps go on all the same.</summary>
[Collection(DesktopCollection.Name)]
public sealed class RestTests
{
    private static Label Build(DesktopHost host)
    {
        var scene = host.Scene;
        scene.BeginBuild();
        var background = scene.AddRoot("Background");
        background.Size = new Vector2(Ui.Width, Ui.Height);
        background.AddComponent(new Image { Sprite = "gradient:Background1", Roundness = 0 });
        var form = Ui.Form(scene, "StillForm", "Nothing moves here", active: true);
        Ui.Button(form, "Go", "Go", 0, 0);
        var status = Ui.Text(form, "Status", "Waiting", 0, -200, 400, 40);
        scene.EndBuild();
        return status;
    }

    [WindowFact]
    public void AStaticScreenPresentsNoFrameUntilAKeyOrAChangeComes()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var status = Build(host);
        // The pointer rests outside the window, so nothing is hovered.
        host.Xdotool("mousemove", "1279", "1023");
        host.RunFor(0.5);

        var presented = host.FramesPresented;
        var steps = host.Loop.FixedSteps;
        host.RunFor(2);
        Assert.Equal(presented, host.FramesPresented);
        // The fixed steps keep their 0.02 s cadence in game time while the screen rests.
        Assert.InRange(host.Loop.FixedSteps - steps, 85, 115);

        host.Xdotool("key", "a");
        Assert.True(host.FramesPresented > presented, "no frame after a key press");

        // A task that changes a text a second later wakes the resting host: exactly that one frame is presented.
        host.RunFor(0.5);
        presented = host.FramesPresented;
        status.StartTask(async () =>
        {
            await Wait.Seconds(1);
            status.Text = "Done";
        });
        host.RunFor(1.5);
        Assert.Equal(presented + 1, host.FramesPresented);
    }
}
