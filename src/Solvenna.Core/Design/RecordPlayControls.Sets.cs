using Microsoft.Extensions.Logging;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Design;

/// <summary>Filling the slots: the texts of a library sub-category, or the texts and recordings of a saved program.</summary>
public sealed partial class RecordPlayControls
{
    /// <summary>A stored recording counts only when its file is larger than this; a smaller one holds no sound.</summary>
    public const int MinRecordingBytes = 50;

    /// <summary>
    /// A library row's choice: the sub-category named by the caption of <paramref name="selDrop"/>
    /// (the last position of that name in <paramref name="subtitle"/>, with its id from
    /// <paramref name="subid"/>) becomes the design's sub-category, option 0 its category, and its
    /// catalogue texts go into slots 1, 2, … in catalogue order. Later slots and every recording
    /// stay as they were; a name the row does not list changes nothing.
    /// </summary>
    public void LoadCatAffirmations(SceneObject selDrop, IReadOnlyList<string> subtitle, IReadOnlyList<string> subid)
    {
        var dropdown = selDrop.Get<Dropdown>();
        var caption = dropdown?.CaptionText ?? selDrop.Child("Label")?.Get<Label>()?.Text ?? string.Empty;
        string? id = null;
        string? name = null;
        for (var i = 0; i < subtitle.Count; i++)
        {
            if (subtitle[i] == caption)
            {
                id = i < subid.Count ? subid[i] : string.Empty;
                name = subtitle[i];
            }
        }
        if (name is null)
        {
            return;
        }
        Stat.selectedSubCategoryid = id;
        Stat.selectedSubCategoryname = name;
        Stat.selectedCategoryname = dropdown is { Options.Count: > 0 } ? dropdown.Options[0] : string.Empty;
        DesignFormTitle?.Text = caption;
        // The library opens the design form without loading it; the leave buttons still follow
        // whether a saved program is being edited, and an edited program's own texts and
        // recordings are in the slots before the library's texts take their places.
        if (ShowLeaveButtons())
        {
            LoadEditedProgramOnce();
        }

        if (!string.IsNullOrEmpty(id))
        {
            // The built-in copy stands in when no catalogue was ever downloaded: the library lists
            // its sub-categories, so their texts come from the same document.
            var catalogue = Stat.LoadCatalogue(CatalogueSourceRule.CacheOrBuiltIn);
            var slot = 1;
            foreach (var entry in catalogue?.Affirmations ?? [])
            {
                Log.LogDebug("XML:{Id} {Text}", entry.Id, entry.Text);
                if (entry.Subid != id)
                {
                    continue;
                }
                if (slot <= Slots)
                {
                    SlotText(slot)?.Text = entry.Text;
                }
                else
                {
                    // The design has ten slots; a longer set keeps its first ten texts.
                    Log.LogInformation("Sub-category {Id} has more than ten texts; text {Entry} was left out", id, entry.Id);
                }
                slot++;
            }
        }
        ShowPlayButtons();
    }

    /// <summary>
    /// A saved program being edited: every slot shows its stored text and loads its recording
    /// from <see cref="RecordingNames.Folder"/>. A slot whose file is missing, refused or no larger
    /// than <see cref="MinRecordingBytes"/> is left without a recording, so the completeness
    /// check reports it; nothing of another program stays in it.
    /// </summary>
    public void LoadAffirmations()
    {
        Log.LogInformation("Selected : {Name} {Id}", Stat.selectedSubCategoryname, Stat.selectedSubCategoryid);
        var dataDirectory = Runtime.Platform.Device.DataDirectory;
        for (var n = 1; n <= Slots; n++)
        {
            var stored = Stat.GetAffirmation(n);
            var path = RecordingNames.PathOf(dataDirectory, stored)?.Replace('\\', '/');
            SlotText(n)?.Text = Stat.GetAffirmationText(n) ?? string.Empty;
            DropRecording(n);
            if (path is null)
            {
                if (!string.IsNullOrEmpty(stored))
                {
                    Log.LogWarning("Recording {Slot} has a name that is not allowed: {Problem}", n, StoredName.Problem(stored));
                }
                continue;
            }
            if (Platform.FileSystemExtensions.LengthOrNull(Runtime.Platform.Files, path) is not { } length)
            {
                continue;
            }
            if (length > MinRecordingBytes && Source(n) is { } source)
            {
                var slot = n;
                StartTask(() => GetAudio(source, AudioCache.LocalAddress(path), slot));
            }
            else
            {
                Log.LogInformation("Problem with Affirmation {Slot}", n);
            }
        }
    }

    /// <summary>Loads one recording file into <paramref name="audio"/> and shows slot <paramref name="n"/>'s play button once it holds a clip.</summary>
    private async Task GetAudio(AudioSource audio, string filepath, int n)
    {
        var load = Runtime.Platform.AudioLoader.Load(filepath, AudioCache.AudioTypeOf(filepath));
        while (!load.IsDone)
        {
            await Wait.NextFrame();
        }
        audio.Clip = load.Clip;
        if (audio.Clip is not null)
        {
            SlotPlay(n)?.SetActive(true);
        }
        else
        {
            Log.LogWarning("Recording {Slot} could not be read: {Error}", n, load.Error ?? load.DecodeError);
        }
    }
}
