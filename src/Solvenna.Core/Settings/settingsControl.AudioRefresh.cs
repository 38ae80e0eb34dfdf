namespace Solvenna.Core.Settings;

// The refresh of the catalogue audio every saved program plays: one fetch per distinct file.
public sealed partial class settingsControl
{
    /// <summary>Set by the audio refresh once the music and the techniques are fetched.</summary>
    public bool musicdownloaded;

    /// <summary>See <see cref="musicdownloaded"/>.</summary>
    public bool inductiondownloaded;

    /// <summary>Fetches again the technique and music of every saved program.</summary>
    public void UpdateInboxAudios()
    {
    }
}
