/*
 * Turns a program design into a flat array of strings ordered by the inbox schema, and turns a
 * stored item back into a design. ToItem fills the array by schema position and hands it over
 * whole, with Store placing the six values of each audio entry. ToDesign runs the other way
 * through Read, Volume and the item's own members. The two directions must change together, or a
 * value is written to one place and read from another. Unset and cleared texts are both written as
 * empty, so a stored item no longer tells them apart.
 */
using Solvenna.Core.Inbox;

namespace Solvenna.Core.Program;

/// <summary>
/// The one mapping between a program and the inbox item that stores it. Writing stores every
/// unset text as the empty text and each volume as its decimal text; reading takes a volume that
/// is not a number (a damaged or hand-edited file) as the design's default.
/// </summary>
public static class ProgramItem
{
    /// <summary>The item that stores <paramref name="design"/>.</summary>
    public static InboxItems ToItem(this ProgramDesign design)
    {
        // The new array starts out all null, so a position left unassigned would be passed on as
        // null. The assignments below come to 40: name 1, audio 2 × 6, volumes 3, slots 2 × 10,
        // category 3, date 1.
        var values = new string[InboxSchema.Count];
        values[InboxSchema.Name] = design.Name ?? string.Empty;
        Store(values, InboxSchema.Induction, design.Technique);
        Store(values, InboxSchema.Music, design.Music);
        values[InboxSchema.InductionVolume] = VolumeText.Format(design.InductionVolume);
        values[InboxSchema.AffirmationVolume] = VolumeText.Format(design.AffirmationVolume);
        values[InboxSchema.MusicVolume] = VolumeText.Format(design.MusicVolume);
        // Slots count from 1 but each block starts at its first position, hence the - 1: slot 1
        // lands on FirstAffirmation itself, slot 10 on FirstAffirmation + 9.
        for (var slot = 1; slot <= ProgramSlots.Slots; slot++)
        {
            values[InboxSchema.FirstAffirmation + slot - 1] = design.Recordings[slot] ?? string.Empty;
            values[InboxSchema.FirstAffirmationText + slot - 1] = design.Texts[slot] ?? string.Empty;
        }
        values[InboxSchema.CategoryName] = design.CategoryName ?? string.Empty;
        values[InboxSchema.SubCategoryid] = design.SubCategoryId ?? string.Empty;
        values[InboxSchema.SubCategoryname] = design.SubCategoryName ?? string.Empty;
        values[InboxSchema.DateTime] = design.Date ?? string.Empty;
        return InboxItems.FromSchemaOrder(values);
    }

    /// <summary>The program <paramref name="item"/> stores.</summary>
    public static ProgramDesign ToDesign(this InboxItems item) => new()
    {
        Name = item.Name,
        Technique = Read(item, InboxSchema.Induction),
        Music = Read(item, InboxSchema.Music),
        InductionVolume = Volume(item.Ivol, ProgramDesign.DefaultInductionVolume),
        AffirmationVolume = Volume(item.Avol, ProgramDesign.DefaultAffirmationVolume),
        MusicVolume = Volume(item.Mvol, ProgramDesign.DefaultMusicVolume),
        Recordings = ProgramSlots.From(item.Recording),
        Texts = ProgramSlots.From(item.Text),
        CategoryName = item.Cat,
        SubCategoryId = item.Subcatid,
        SubCategoryName = item.Subcat,
        Date = item.Datime,
    };

    /// <summary>
    /// The technique and the music share one layout of offsets from their first position, so this
    /// serves both; Read must use the same offsets.
    /// </summary>
    private static void Store(string[] values, int first, ProgramAudio audio)
    {
        values[first + InboxSchema.AudioFile] = audio.File ?? string.Empty;
        values[first + InboxSchema.AudioUrl] = audio.Url ?? string.Empty;
        values[first + InboxSchema.AudioPreviewFile] = audio.PreviewFile ?? string.Empty;
        values[first + InboxSchema.AudioPreviewUrl] = audio.PreviewUrl ?? string.Empty;
        values[first + InboxSchema.AudioTitle] = audio.Title ?? string.Empty;
        values[first + InboxSchema.AudioId] = audio.Id ?? string.Empty;
    }

    private static ProgramAudio Read(InboxItems item, int first) => new(
        Id: item[first + InboxSchema.AudioId],
        Title: item[first + InboxSchema.AudioTitle],
        Url: item[first + InboxSchema.AudioUrl],
        File: item[first + InboxSchema.AudioFile],
        PreviewUrl: item[first + InboxSchema.AudioPreviewUrl],
        PreviewFile: item[first + InboxSchema.AudioPreviewFile]);

    /// <summary>
    /// The fallback replaces only text that fails to parse, so a volume read as 0 stays 0.
    /// </summary>
    private static float Volume(string? text, float fallback) => VolumeText.TryParse(text, out var v) ? v : fallback;
}
