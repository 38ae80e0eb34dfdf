using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The background behind every form: two soft gradients the player switches between.</summary>
public static class BackgroundBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var bg = scene.AddRoot("Background");
        bg.Size = new(Ui.Width, Ui.Height);
        var one = bg.Add("Background1", 0, 0, Ui.Width, Ui.Height);
        one.AddComponent(new Image { Sprite = "gradient:Background1", Roundness = 0 });
        var two = bg.Add("Background2", 0, 0, Ui.Width, Ui.Height);
        two.AddComponent(new Image { Sprite = "gradient:Background2", Roundness = 0 });
        two.SetActive(false);
        // Shown when the intro ends.
        bg.SetActive(false);
        return bg;
    }
}
