namespace Solvenna.Core.Inbox;

/// <summary>
/// One saved program as the inbox file holds it: forty texts, kept in file order and named as
/// the inbox list names them. The names differ from the file's order in two places (the
/// technique's id before its title, the sub-category's name before its id); the constructor takes
/// the title before the id. Items are never changed: a merge that rewrites a value makes a new
/// item from <see cref="ToSchemaOrder"/>. The program a screen holds is made from an item by
/// <see cref="Program.ProgramItem"/>.
/// </summary>
public sealed class InboxItems
{
    private readonly string[] _values;

    private InboxItems(string[] values) => _values = values;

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
        : this([
            name, induction, iurl, inductiond, idurl, ititle, iid, music, murl, musicd, mdurl, mtitle, mid, ivol, avol, mvol,
            aff1, aff2, aff3, aff4, aff5, aff6, aff7, aff8, aff9, aff10,
            afft1, afft2, afft3, afft4, afft5, afft6, afft7, afft8, afft9, afft10,
            cat, subcatid, subcat, datime,
        ])
    {
    }

    public string Name => _values[InboxSchema.Name];
    public string Induction => Technique(InboxSchema.AudioFile);
    public string Iurl => Technique(InboxSchema.AudioUrl);
    public string Inductiond => Technique(InboxSchema.AudioPreviewFile);
    public string Idurl => Technique(InboxSchema.AudioPreviewUrl);
    public string Iid => Technique(InboxSchema.AudioId);
    public string Ititle => Technique(InboxSchema.AudioTitle);
    public string Music => Track(InboxSchema.AudioFile);
    public string Murl => Track(InboxSchema.AudioUrl);
    public string Musicd => Track(InboxSchema.AudioPreviewFile);
    public string Mdurl => Track(InboxSchema.AudioPreviewUrl);
    public string Mtitle => Track(InboxSchema.AudioTitle);
    public string Mid => Track(InboxSchema.AudioId);
    public string Ivol => _values[InboxSchema.InductionVolume];
    public string Avol => _values[InboxSchema.AffirmationVolume];
    public string Mvol => _values[InboxSchema.MusicVolume];
    public string Aff1 => Recording(1);
    public string Aff2 => Recording(2);
    public string Aff3 => Recording(3);
    public string Aff4 => Recording(4);
    public string Aff5 => Recording(5);
    public string Aff6 => Recording(6);
    public string Aff7 => Recording(7);
    public string Aff8 => Recording(8);
    public string Aff9 => Recording(9);
    public string Aff10 => Recording(10);
    public string Afft1 => Text(1);
    public string Afft2 => Text(2);
    public string Afft3 => Text(3);
    public string Afft4 => Text(4);
    public string Afft5 => Text(5);
    public string Afft6 => Text(6);
    public string Afft7 => Text(7);
    public string Afft8 => Text(8);
    public string Afft9 => Text(9);
    public string Afft10 => Text(10);
    public string Cat => _values[InboxSchema.CategoryName];
    public string Subcat => _values[InboxSchema.SubCategoryname];
    public string Subcatid => _values[InboxSchema.SubCategoryid];
    public string Datime => _values[InboxSchema.DateTime];

    /// <summary>An item from the forty values of a file item, in file order; values after the fortieth are left out.</summary>
    public static InboxItems FromSchemaOrder(IReadOnlyList<string> values)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(values.Count, InboxSchema.Count);
        var own = new string[InboxSchema.Count];
        for (var i = 0; i < own.Length; i++)
        {
            own[i] = values[i] ?? string.Empty;
        }
        return new InboxItems(own);
    }

    /// <summary>The forty values in file order, a copy the caller may change.</summary>
    public string[] ToSchemaOrder() => (string[])_values.Clone();

    /// <summary>The value at <paramref name="position"/> of the file order (see <see cref="InboxSchema"/>).</summary>
    public string this[int position] => _values[position];

    /// <summary>The recording file name of slot 1 … 10.</summary>
    public string Recording(int slot) => _values[InboxSchema.FirstAffirmation + Slot(slot) - 1];

    /// <summary>The affirmation text of slot 1 … 10.</summary>
    public string Text(int slot) => _values[InboxSchema.FirstAffirmationText + Slot(slot) - 1];

    private string Technique(int value) => _values[InboxSchema.Induction + value];

    private string Track(int value) => _values[InboxSchema.Music + value];

    /// <summary>
    /// Guards the index arithmetic in Recording and Text. Without it, slot 11 of Recording would
    /// quietly give Afft1, which follows Aff10 in file order, instead of throwing.
    /// </summary>
    private static int Slot(int slot) => slot is >= 1 and <= 10 ? slot : throw new ArgumentOutOfRangeException(nameof(slot));
}
