// Base of the controllers that carry one technique or track of the catalogue.
using Solvenna.Core.AppState;
using Solvenna.Core.Media;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// A controller that carries one audio entry of the catalogue, read under the design's names: a
/// row of the technique and music lists is given its entry when the list is built, and the preview
/// screen's buttons take the entry of the row that opened them.
/// </summary>
public abstract class AudioEntryHolder : Controller
{
    /// <summary>The entry carried; unset until a list or a row gives one.</summary>
    public AudioEntry? Entry { get; private set; }

    /// <summary>"inductions" for techniques, "music" for tracks.</summary>
    public AudioKind? previewtype;

    /// <summary>Address of the full audio: the catalogue's address prefix followed by the file name.</summary>
    public string? fileurl => Entry?.FullAddress;

    /// <summary>Address of the preview: the preview prefix followed by the preview's file name.</summary>
    public string? demofileurl => Entry?.DemoAddress;

    public string? filename => Entry?.File;
    public string? demofilename => Entry?.Demo;
    public string? title => Entry?.Title;
    public string? description => Entry?.Description;
    public string? indid => Entry?.Id;

    /// <summary>Carries <paramref name="entry"/>, a technique or a track as <paramref name="kind"/> says.</summary>
    public void Hold(AudioEntry? entry, AudioKind? kind)
    {
        Entry = entry;
        previewtype = kind;
    }
}
