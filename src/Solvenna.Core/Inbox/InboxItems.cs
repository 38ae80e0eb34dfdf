/*
 * Carries one saved program between the edited design, the inbox list and the inbox file. FromStat
 * builds an item from the current design and InboxReader builds one from decoded file values; both
 * go through FromSchemaOrder. InboxDocument calls ToSchemaOrder to get the values back in file
 * order. The reader takes values by position and not by element name, so FromSchemaOrder,
 * ToSchemaOrder and the indexes in FromStat must keep agreeing, or a value lands in the wrong
 * field without an error.
 */
using Solvenna.Core.AppState;

namespace Solvenna.Core.Inbox;

/// <summary>
/// One saved program as the inbox list holds it: forty texts. The fields follow the list's own
/// order, which differs from the file's in two places (the technique's id before its title, the
/// sub-category's name before its id); <see cref="FromSchemaOrder"/> and
/// <see cref="ToSchemaOrder"/> convert, and the constructor takes the title before the id.
/// </summary>
public sealed class InboxItems
{
    /// <summary>
    /// The fields can be changed after construction, and ToSchemaOrder reads them afresh at each
    /// call, so a later change reaches the file. They must not be null when the item is written,
    /// because InboxDocument takes the length of each value; a missing value is held as empty text.
    /// </summary>
    public string Name;
    /// <summary>
    /// AudioRefresh.FilesOf passes over the item when this, Iurl, Music or Murl is empty.
    /// </summary>
    public string Induction;
    public string Iurl;
    public string Inductiond;
    public string Idurl;
    public string Iid;
    public string Ititle;
    public string Music;
    public string Murl;
    public string Musicd;
    public string Mdurl;
    public string Mtitle;
    public string Mid;
    public string Ivol;
    public string Avol;
    public string Mvol;
    /// <summary>
    /// Recording file names by slot; the text of the same slot is in Afft1 to Afft10.
    /// </summary>
    public string Aff1;
    public string Aff2;
    public string Aff3;
    public string Aff4;
    public string Aff5;
    public string Aff6;
    public string Aff7;
    public string Aff8;
    public string Aff9;
    public string Aff10;
    public string Afft1;
    public string Afft2;
    public string Afft3;
    public string Afft4;
    public string Afft5;
    public string Afft6;
    public string Afft7;
    public string Afft8;
    public string Afft9;
    public string Afft10;
    public string Cat;
    public string Subcat;
    public string Subcatid;
    public string Datime;

    /// <summary>
    /// All parameters are strings, so the compiler cannot catch two swapped arguments. The order
    /// follows the file for ititle before iid, but the fields for subcat before subcatid. Values
    /// are stored as given, with no null check.
    /// </summary>
    public InboxItems(
        string name,
        string induction,
        string iurl,
        string inductiond,
        string idurl,
        string ititle,
        string iid,
        string music,
        string murl,
        string musicd,
        string mdurl,
        string mtitle,
        string mid,
        string ivol,
        string avol,
        string mvol,
        string aff1,
        string aff2,
        string aff3,
        string aff4,
        string aff5,
        string aff6,
        string aff7,
        string aff8,
        string aff9,
        string aff10,
        string afft1,
        string afft2,
        string afft3,
        string afft4,
        string afft5,
        string afft6,
        string afft7,
        string afft8,
        string afft9,
        string afft10,
        string cat,
        string subcat,
        string subcatid,
        string datime)
    {
        Name = name;
        Induction = induction;
        Iurl = iurl;
        Inductiond = inductiond;
        Idurl = idurl;
        Ititle = ititle;
        Iid = iid;
        Music = music;
        Murl = murl;
        Musicd = musicd;
        Mdurl = mdurl;
        Mtitle = mtitle;
        Mid = mid;
        Ivol = ivol;
        Avol = avol;
        Mvol = mvol;
        Aff1 = aff1;
        Aff2 = aff2;
        Aff3 = aff3;
        Aff4 = aff4;
        Aff5 = aff5;
        Aff6 = aff6;
        Aff7 = aff7;
        Aff8 = aff8;
        Aff9 = aff9;
        Aff10 = aff10;
        Afft1 = afft1;
        Afft2 = afft2;
        Afft3 = afft3;
        Afft4 = afft4;
        Afft5 = afft5;
        Afft6 = afft6;
        Afft7 = afft7;
        Afft8 = afft8;
        Afft9 = afft9;
        Afft10 = afft10;
        Cat = cat;
        Subcat = subcat;
        Subcatid = subcatid;
        Datime = datime;
    }

    /// <summary>An item from the forty values of a file item, in file order.</summary>
    public static InboxItems FromSchemaOrder(IReadOnlyList<string> values)
    {
        // A short list is refused before any value is read, and values past the fortieth are
        // ignored. InboxReader counts a short item as damaged and does not pass it on.
        ArgumentOutOfRangeException.ThrowIfLessThan(values.Count, InboxSchema.Count);
        // Index 38 comes before 37 because the file holds the sub-category's id at 37 and its name
        // at 38, while the constructor takes the name first. With "7" at 37 and "Sleep" at 38,
        // Subcatid becomes "7" and Subcat "Sleep".
        return new InboxItems(
            values[0],
            values[1],
            values[2],
            values[3],
            values[4],
            values[5],
            values[6],
            values[7],
            values[8],
            values[9],
            values[10],
            values[11],
            values[12],
            values[13],
            values[14],
            values[15],
            values[16],
            values[17],
            values[18],
            values[19],
            values[20],
            values[21],
            values[22],
            values[23],
            values[24],
            values[25],
            values[26],
            values[27],
            values[28],
            values[29],
            values[30],
            values[31],
            values[32],
            values[33],
            values[34],
            values[35],
            values[36],
            values[38],
            values[37],
            values[39]);
    }

    /// <summary>The forty values in file order.</summary>
    public string[] ToSchemaOrder() =>
    [
        Name,
        Induction,
        Iurl,
        Inductiond,
        Idurl,
        Ititle,
        Iid,
        Music,
        Murl,
        Musicd,
        Mdurl,
        Mtitle,
        Mid,
        Ivol,
        Avol,
        Mvol,
        Aff1,
        Aff2,
        Aff3,
        Aff4,
        Aff5,
        Aff6,
        Aff7,
        Aff8,
        Aff9,
        Aff10,
        Afft1,
        Afft2,
        Afft3,
        Afft4,
        Afft5,
        Afft6,
        Afft7,
        Afft8,
        Afft9,
        Afft10,
        Cat,
        Subcatid,
        Subcat,
        Datime,
    ];

    /// <summary>
    /// The item the inbox save writes for the design in <paramref name="stat"/>, under
    /// <paramref name="name"/> and with <paramref name="datetime"/> as its date.
    /// </summary>
    public static InboxItems FromStat(StatScript stat, string? name, string? datetime)
    {
        // The array starts out filled with nulls, so the assignments below have to cover each
        // position; one left out would stay null and fail when the item is written.
        var values = new string[InboxSchema.Count];
        values[InboxSchema.Name] = name ?? string.Empty;
        // The literal indexes are file positions and must match the list in ToSchemaOrder, for
        // example the technique's title at 5 and its id at 6.
        values[1] = stat.selectedInductionfilename ?? string.Empty;
        values[2] = stat.selectedInductionurl ?? string.Empty;
        values[3] = stat.selectedInductionfilenamedemo ?? string.Empty;
        values[4] = stat.selectedInductionurldemo ?? string.Empty;
        values[5] = stat.selectedInductiontitle ?? string.Empty;
        values[6] = stat.selectedInductionid ?? string.Empty;
        values[7] = stat.selectedMusicfilename ?? string.Empty;
        values[8] = stat.selectedMusicurl ?? string.Empty;
        values[9] = stat.selectedMusicfilenamedemo ?? string.Empty;
        values[10] = stat.selectedMusicurldemo ?? string.Empty;
        values[11] = stat.selectedMusictitle ?? string.Empty;
        values[12] = stat.selectedMusicid ?? string.Empty;
        values[InboxSchema.InductionVolume] = VolumeText.Format(stat.InductionVolume);
        values[InboxSchema.AffirmationVolume] = VolumeText.Format(stat.AffirmationVolume);
        values[InboxSchema.MusicVolume] = VolumeText.Format(stat.MusicVolume);
        // Slots count from 1 and offsets from 0, hence the minus 1: slot 3 fills FirstAffirmation
        // + 2 and FirstAffirmationText + 2. An unset slot is stored as empty text, so the slots
        // after it keep their places.
        for (var slot = 1; slot <= 10; slot++)
        {
            values[InboxSchema.FirstAffirmation + slot - 1] = stat.GetAffirmation(slot) ?? string.Empty;
            values[InboxSchema.FirstAffirmationText + slot - 1] = stat.GetAffirmationText(slot) ?? string.Empty;
        }
        values[36] = stat.selectedCategoryname ?? string.Empty;
        values[InboxSchema.SubCategoryid] = stat.selectedSubCategoryid ?? string.Empty;
        values[InboxSchema.SubCategoryname] = stat.selectedSubCategoryname ?? string.Empty;
        values[InboxSchema.DateTime] = datetime ?? string.Empty;
        // The values are in file order here, so the sub-category swap is left to FromSchemaOrder
        // and must not be made above too.
        return FromSchemaOrder(values);
    }

    /// <summary>The recording file name of slot 1 … 10.</summary>
    public string Recording(int slot) => ToSchemaOrder()[InboxSchema.FirstAffirmation + Slot(slot) - 1];

    /// <summary>The affirmation text of slot 1 … 10.</summary>
    public string Text(int slot) => ToSchemaOrder()[InboxSchema.FirstAffirmationText + Slot(slot) - 1];

    /// <summary>
    /// Guards the index arithmetic in Recording and Text. Without it, slot 11 of Recording would
    /// quietly give Afft1, which follows Aff10 in file order, instead of throwing.
    /// </summary>
    private static int Slot(int slot) => slot is >= 1 and <= 10 ? slot : throw new ArgumentOutOfRangeException(nameof(slot));
}
