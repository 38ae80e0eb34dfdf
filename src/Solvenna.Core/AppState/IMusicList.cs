namespace Solvenna.Core.AppState;

/// <summary>What the designer, the preview screen and the item editor ask of the music list on "MusicScript".</summary>
public interface IMusicList
{
    /// <summary>Builds the list.</summary>
    void GetMusic();
}
