namespace Solvenna.Core.AppState;

/// <summary>What the home navigation asks of the content page on "ContentScript".</summary>
public interface IContentPage
{
    /// <summary>Shows article number <paramref name="tname"/>, 1-based in document order.</summary>
    void GetContent(int tname);

    /// <summary>The page's way back leads to <paramref name="form"/> (the screen that opened it).</summary>
    void ReturnTo(Scene.SceneObject? form);
}
