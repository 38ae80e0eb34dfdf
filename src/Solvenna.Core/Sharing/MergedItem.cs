using System.Globalization;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The rule an item from another device must pass before it joins the inbox. Its file names
/// (technique, music, their previews and the ten recordings) are joined to folders later, so
/// each must be empty or a plain file name; its volumes must be numbers, and one outside 0 … 1
/// is brought inside. The user's own items are never held to it: they are carried as they are.
/// </summary>
public static class MergedItem
{
    /// <summary>Positions in file order of the values that name files.</summary>
    public static IReadOnlyList<int> FileNames { get; } =
    [
        InboxSchema.Induction + InboxSchema.AudioFile,
        InboxSchema.Induction + InboxSchema.AudioPreviewFile,
        InboxSchema.Music + InboxSchema.AudioFile,
        InboxSchema.Music + InboxSchema.AudioPreviewFile,
        .. Enumerable.Range(InboxSchema.FirstAffirmation, RecordingNames.Slots),
    ];

    private static readonly int[] s_volumes = [InboxSchema.InductionVolume, InboxSchema.AffirmationVolume, InboxSchema.MusicVolume];

    /// <summary>
    /// What is wrong with <paramref name="item"/>, as a sentence, or unset when it may be merged;
    /// <paramref name="accepted"/> is then the item to write, with its volumes inside 0 … 1.
    /// </summary>
    public static string? Check(InboxItems item, out InboxItems accepted)
    {
        accepted = item;
        var values = item.ToSchemaOrder();
        foreach (var i in FileNames)
        {
            if (values[i].Length > 0 && StoredName.Problem(values[i]) is { } problem)
            {
                return problem;
            }
        }
        var changed = false;
        foreach (var i in s_volumes)
        {
            if (!VolumeText.TryParse(values[i], out var volume))
            {
                return $"The {InboxSchema.Elements[i]} {OutsideName.Quote(values[i])} is not a number.";
            }
            // A volume inside the range is carried as it was written; only one outside is rewritten.
            var raw = double.Parse(values[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            if (raw is < 0 or > 1)
            {
                values[i] = VolumeText.Format(volume);
                changed = true;
            }
        }
        if (changed)
        {
            accepted = InboxItems.FromSchemaOrder(values);
        }
        return null;
    }

}
