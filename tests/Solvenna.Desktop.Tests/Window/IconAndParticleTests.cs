/*
 * Builds a scene with a grid of all icons, one button with a large icon and a single particle,
 * takes one screenshot and judges everything from its pixels. Scene positions are turned into
 * pixels by the renderer's own map, so the samples follow the layout at whatever scale the window
 * has. The scene must be complete and some frames drawn before the picture is taken.
 */
using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;
using Image = Solvenna.Core.Scene.Image;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>Every icon draws, each its own picture, at two sizes, on an image and on a button; particles glow above the background.</summary>
[Collection(DesktopCollection.Name)]
public sealed class IconAndParticleTests
{
    [WindowFact]
    public void IconsAndParticlesAreDrawn()
    {
        using var data = new TempDirectory();
        using var host = TestHosts.Empty(data);
        var scene = host.Scene;
        scene.BeginBuild();
        var background = scene.AddRoot("Background");
        background.Size = new Vector2(Ui.Width, Ui.Height);
        background.AddComponent(new Image { Sprite = "gradient:Background2", Roundness = 0 });
        var glow = scene.AddRoot("Fireflies");
        var layer = glow.AddComponent(new ParticleLayer());
        var form = Ui.Form(scene, "Icons", "Icons", active: true);
        var cells = new List<SceneObject>();
        for (var i = 0; i < Icons.Names.Length; i++)
        {
            // Four columns 130 apart, with rows going down by 90: icon 5 falls in column 1 of row
            // 1, at (-65, 210).
            var cell = form.Add("Small" + i, -195 + ((i % 4) * 130), 300 - ((i / 4) * 90), 48, 48);
            cell.AddComponent(new Image { Sprite = Icons.Prefix + Icons.Names[i], Color = Ui.Ink });
            cells.Add(cell);
        }
        var big = Ui.Button(form, "Play", string.Empty, 0, -150, 160, 160);
        big.Icon = "play";
        scene.EndBuild();
        // A life of 20 far outlasts the 0.6 seconds run before the screenshot, so the particle is
        // still there when the picture is taken.
        layer.Emit(new Vector2(0, -330), new Rgba(255, 226, 140), size: 10, life: 20);
        host.Xdotool("mousemove", "1279", "1023");
        host.RunFor(0.6);
        var shot = DesktopEnvironment.Screenshot("icons.png");
        host.Screenshot(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            var map = host.Renderer.Map;
            var pictures = new HashSet<string>();
            foreach (var cell in cells)
            {
                var r = map.ToScreen(cell.WorldCentre, cell.Size);
                var inked = new System.Text.StringBuilder();
                var count = 0;
                for (var y = 0; y < 12; y++)
                {
                    for (var x = 0; x < 12; x++)
                    {
                        // Half a step is added so that each sample falls in the middle of its
                        // twelfth of the cell and not on the edge.
                        var c = Raylib.GetImageColor(image, (int)(r.X + ((x + 0.5f) * r.Width / 12)), (int)(r.Y + ((y + 0.5f) * r.Height / 12)));
                        // Only pixels bright in all three channels count as icon; the background
                        // must stay below that in at least one.
                        var ink = c.R > 200 && c.G > 200 && c.B > 200;
                        inked.Append(ink ? '#' : '.');
                        count += ink ? 1 : 0;
                    }
                }
                // Of 144 samples, fewer than 4 would mean that nothing was drawn, and more than
                // 110 a filled block instead of a shape.
                Assert.InRange(count, 4, 110);
                // The 144 characters act as a fingerprint. The set drops repeats, so two icons
                // that look alike make its count fall short of the number of names.
                pictures.Add(inked.ToString());
            }
            // Sixteen names, sixteen different pictures.
            Assert.Equal(Icons.Names.Length, pictures.Count);

            // The button's play icon is drawn in its middle over the button's colour.
            var button = map.ToScreen(big.Owner.WorldCentre, big.Owner.Size);
            var middle = Raylib.GetImageColor(image, (int)(button.X + (button.Width / 2)), (int)(button.Y + (button.Height / 2)));
            Assert.True(middle.R > 200 && middle.G > 200, "no icon on the button");

            // A particle glows above the background: brighter at its centre than beside it.
            var at = map.ToScreen(glow.WorldCentre + new Vector2(0, -330), Vector2.Zero);
            // The zero size makes the mapped rectangle a point, so its X and Y are the particle's
            // centre; 60 pixels to the right serves as the background.
            var centre = Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
            var beside = Raylib.GetImageColor(image, (int)at.X + 60, (int)at.Y);
            Assert.True(centre.R > beside.R + 80, "no particle drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
