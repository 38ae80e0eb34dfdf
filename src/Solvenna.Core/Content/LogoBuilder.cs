/*
 * Builds the hidden busy indicator and attaches the SolvennaLogoWaiting that works on it. The
 * order of the Add calls matters, because the whole logo has to be child 0 and segment i child i.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The busy indicator "LogoWaiting": child 0 the whole logo, children 1 to 20 its segments, arranged as a ring.</summary>
public static class LogoBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var logo = scene.AddRoot("LogoWaiting");
        logo.Size = new(220, 220);
        logo.AddComponent(new Image { Color = new Rgba(18, 10, 32, 150), Roundness = 0.5f, BlocksInput = true, Sprite = "logo-backdrop" });
        var whole = logo.Add("Logo", 0, 0, 200, 200);
        whole.AddComponent(new Image { Sprite = "logo", Color = Rgba.White });
        whole.SetActive(false);
        for (var i = 1; i <= SolvennaLogoWaiting.Segments; i++)
        {
            // Starts at the top and goes clockwise in equal steps on a radius of 80. With 20
            // segments, i = 6 gives 90 - 5 * 18 = 0 degrees, the point (80, 0) at the right.
            var angle = (Math.PI / 2) - ((i - 1) * 2 * Math.PI / SolvennaLogoWaiting.Segments);
            var seg = logo.Add("Segment" + i, (float)(80 * Math.Cos(angle)), (float)(80 * Math.Sin(angle)), 22, 22);
            seg.AddComponent(new Image { Sprite = "logo-segment:" + i, Color = Lerp(i), Roundness = 0.5f });
            seg.SetActive(false);
        }
        logo.AddComponent(new SolvennaLogoWaiting { LogoWaiting = logo });
        logo.SetActive(false);
        return logo;
    }

    private static Rgba Lerp(int i)
    {
        // Runs from 0 at the first segment to 1 at the last, which needs at least two segments.
        var t = (i - 1) / (float)(SolvennaLogoWaiting.Segments - 1);
        return new Rgba((byte)(154 + ((74 - 154) * t)), (byte)(49 + ((174 - 49) * t)), (byte)(141 + ((52 - 141) * t)));
    }
}
