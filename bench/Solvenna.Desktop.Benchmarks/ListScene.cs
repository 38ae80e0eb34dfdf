/*
 * Builds a fixed list for scrolling measurements and moves it by a set distance per call. Build
 * makes the whole scene between BeginBuild and EndBuild and returns the ScrollView, which a
 * Scroller then takes and advances once per Step.
 */
using System.Numerics;
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Hosting;

namespace Solvenna.Desktop.Benchmarks;

/// <summary>A list screen like the catalogue's: 500 rows of 60 units, each a button with its title and a line below.</summary>
public static class ListScene
{
    public const int Rows = 500;

    public static ScrollView Build(DesktopHost host)
    {
        var scene = host.Scene;
        scene.BeginBuild();
        var background = scene.AddRoot("Background");
        background.Size = new Vector2(Ui.Width, Ui.Height);
        background.AddComponent(new Image { Sprite = "gradient:Background1", Roundness = 0 });
        var form = Ui.Form(scene, "InductionsForm", "Relaxation Techniques", active: true);
        var list = Ui.Scroll(form, "List", 0, -40, 480, 760);
        var content = list.Content!;
        content.Size = new Vector2(480, Rows * 60);
        // Lines up the top edges: content 30000 high centred at 380 - 15000 = -14620 has its top
        // at 380, half the view's 760.
        content.LocalPosition = new Vector3(0, (760 / 2f) - (content.Size.Y / 2), 0);
        for (var i = 0; i < Rows; i++)
        {
            // Row centres run down from 14970 for row 0 to -14970 for row 499, filling the content
            // exactly.
            var row = Ui.Button(content, "Row" + i, "Technique number " + (i + 1), 0, (content.Size.Y / 2) - 30 - (i * 60), 460, 54,
                i % 7 == 0 ? Ui.Selected : Ui.Accent);
            Ui.Text(row.Owner, "Length", (10 + (i % 25)) + " minutes", 150, -14, 140, 20, 14, TextAlign.Right, color: Ui.Muted);
        }
        scene.EndBuild();
        return list;
    }

    /// <summary>Moves the list a little every frame, back and forth over its whole length.</summary>
    public sealed class Scroller(ScrollView list)
    {
        private float _step = 9;

        public void Step()
        {
            // The direction flips before the move, so a step that would overshoot an end goes back
            // instead.
            if (list.ScrollY + _step > list.MaxScroll || list.ScrollY + _step < 0)
            {
                _step = -_step;
            }
            list.ScrollBy(_step);
        }
    }
}
