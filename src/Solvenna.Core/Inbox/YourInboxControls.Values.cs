/*
 * Moves one program's values into and out of the fields of a YourInboxControls instance. A row is
 * filled from an item of the inbox file or, for a guest, from the design in the state record; the
 * two GiveTo overloads then hand those fields to the player or back to the state record for
 * editing. The fields are the link between the two halves, so an instance must be filled before it
 * gives anything on. Copies are written out field by field, so a value added to the program
 * travels only where it gets a line of its own. EmptyValues returns the fields to a state that
 * names no program.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Player;

namespace Solvenna.Core.Inbox;

// The program values a row instance carries, and where they come from and go to.
public sealed partial class YourInboxControls
{
    /// <summary>The design's volumes, used for a stored volume that is not a number.</summary>
    private const float DefaultInductionVolume = 0.6f;
    /// <summary>
    /// A fallback replaces only text that does not parse. A stored volume that parses is used as it
    /// is, even when it is lower than this.
    /// </summary>
    private const float DefaultAffirmationVolume = 0.5f;
    private const float DefaultMusicVolume = 0.3f;

    // A list row: every value of the item; the category id is not stored, so it stays unset.
    private void TakeItem(InboxItems item, int position)
    {
        // Counted from 1 in file order, because Save compares it with k, which runs from 1:
        // items[2] carries 3. Save also requires the name to match. If a new program has since
        // gone in first, the old third item is now fourth, and a row still holding 3 leaves the
        // item now in third place alone unless it has the same name.
        InboxObjectNum = position;
        // The other half of the key for a delete. Save compares it with the item's name exactly,
        // case included, so it must be taken over unchanged.
        SaveAudioName = item.Name;
        selectedInductionfilename = item.Induction;
        selectedInductionurl = item.Iurl;
        selectedInductionfilenamedemo = item.Inductiond;
        selectedInductionurldemo = item.Idurl;
        selectedInductiontitle = item.Ititle;
        selectedInductionid = item.Iid;
        selectedMusicfilename = item.Music;
        selectedMusicurl = item.Murl;
        selectedMusicfilenamedemo = item.Musicd;
        selectedMusicurldemo = item.Mdurl;
        selectedMusictitle = item.Mtitle;
        selectedMusicid = item.Mid;
        // The item keeps its volumes as text, and each is parsed with its own fallback: an Ivol of
        // "abc" gives 0.6, the same text in Avol gives 0.5.
        InductionVolume = Volume(item.Ivol, DefaultInductionVolume);
        AffirmationVolume = Volume(item.Avol, DefaultAffirmationVolume);
        MusicVolume = Volume(item.Mvol, DefaultMusicVolume);
        // The Aff values are names of recordings, one for each slot. The numbers must stay
        // aligned, since a save pairs recorder n with the name stored for slot n.
        Affirmation1 = item.Aff1;
        Affirmation2 = item.Aff2;
        Affirmation3 = item.Aff3;
        Affirmation4 = item.Aff4;
        Affirmation5 = item.Aff5;
        Affirmation6 = item.Aff6;
        Affirmation7 = item.Aff7;
        Affirmation8 = item.Aff8;
        Affirmation9 = item.Aff9;
        Affirmation10 = item.Aff10;
        Affirmationtext1 = item.Afft1;
        Affirmationtext2 = item.Afft2;
        Affirmationtext3 = item.Afft3;
        Affirmationtext4 = item.Afft4;
        Affirmationtext5 = item.Afft5;
        Affirmationtext6 = item.Afft6;
        Affirmationtext7 = item.Afft7;
        Affirmationtext8 = item.Afft8;
        Affirmationtext9 = item.Afft9;
        Affirmationtext10 = item.Afft10;
        // Assigned rather than skipped, so that an id already on this instance cannot stay beside
        // another program's category name.
        selectedCategoryid = null;
        selectedCategoryname = item.Cat;
        selectedSubCategoryid = item.Subcatid;
        selectedSubCategoryname = item.Subcat;
        objectdatetime = item.Datime;
    }

    // The guest's row: the design itself, all but the category id.
    private void TakeStat(StatScript s, int position, string? datetime)
    {
        InboxObjectNum = position;
        SaveAudioName = s.SaveAudioName;
        selectedInductionfilename = s.selectedInductionfilename;
        selectedInductionurl = s.selectedInductionurl;
        selectedInductionfilenamedemo = s.selectedInductionfilenamedemo;
        selectedInductionurldemo = s.selectedInductionurldemo;
        selectedInductiontitle = s.selectedInductiontitle;
        selectedInductionid = s.selectedInductionid;
        selectedMusicfilename = s.selectedMusicfilename;
        selectedMusicurl = s.selectedMusicurl;
        selectedMusicfilenamedemo = s.selectedMusicfilenamedemo;
        selectedMusicurldemo = s.selectedMusicurldemo;
        selectedMusictitle = s.selectedMusictitle;
        selectedMusicid = s.selectedMusicid;
        // The state record holds its volumes as numbers, so no fallback applies here and a volume
        // of 0 stays 0.
        InductionVolume = s.InductionVolume;
        AffirmationVolume = s.AffirmationVolume;
        MusicVolume = s.MusicVolume;
        // Taken as the names stand at this moment; a later SetAffirmation on the state record does
        // not reach the row. The recordings therefore have to be saved before the row is filled.
        Affirmation1 = s.Affirmation1;
        Affirmation2 = s.Affirmation2;
        Affirmation3 = s.Affirmation3;
        Affirmation4 = s.Affirmation4;
        Affirmation5 = s.Affirmation5;
        Affirmation6 = s.Affirmation6;
        Affirmation7 = s.Affirmation7;
        Affirmation8 = s.Affirmation8;
        Affirmation9 = s.Affirmation9;
        Affirmation10 = s.Affirmation10;
        Affirmationtext1 = s.Affirmationtext1;
        Affirmationtext2 = s.Affirmationtext2;
        Affirmationtext3 = s.Affirmationtext3;
        Affirmationtext4 = s.Affirmationtext4;
        Affirmationtext5 = s.Affirmationtext5;
        Affirmationtext6 = s.Affirmationtext6;
        Affirmationtext7 = s.Affirmationtext7;
        Affirmationtext8 = s.Affirmationtext8;
        Affirmationtext9 = s.Affirmationtext9;
        Affirmationtext10 = s.Affirmationtext10;
        selectedCategoryid = null;
        selectedCategoryname = s.selectedCategoryname;
        selectedSubCategoryid = s.selectedSubCategoryid;
        selectedSubCategoryname = s.selectedSubCategoryname;
        // Comes from the caller and may be unset.
        objectdatetime = datetime;
    }

    // The player gets its own copy of the program before every opening.
    private void GiveTo(PlayControl p)
    {
        // Unset values are copied too, so nothing of the program the player held before remains in
        // these fields.
        p.selectedInductionurl = selectedInductionurl;
        p.selectedInductionfilename = selectedInductionfilename;
        p.selectedInductionurldemo = selectedInductionurldemo;
        p.selectedInductionfilenamedemo = selectedInductionfilenamedemo;
        p.selectedInductiontitle = selectedInductiontitle;
        p.selectedInductionid = selectedInductionid;
        p.selectedMusicurl = selectedMusicurl;
        p.selectedMusicfilename = selectedMusicfilename;
        p.selectedMusicurldemo = selectedMusicurldemo;
        p.selectedMusicfilenamedemo = selectedMusicfilenamedemo;
        p.selectedMusictitle = selectedMusictitle;
        p.selectedMusicid = selectedMusicid;
        p.SaveAudioName = SaveAudioName;
        p.InductionVolume = InductionVolume;
        p.AffirmationVolume = AffirmationVolume;
        p.MusicVolume = MusicVolume;
        p.Affirmation1 = Affirmation1;
        p.Affirmation2 = Affirmation2;
        p.Affirmation3 = Affirmation3;
        p.Affirmation4 = Affirmation4;
        p.Affirmation5 = Affirmation5;
        p.Affirmation6 = Affirmation6;
        p.Affirmation7 = Affirmation7;
        p.Affirmation8 = Affirmation8;
        p.Affirmation9 = Affirmation9;
        p.Affirmation10 = Affirmation10;
        p.Affirmationtext1 = Affirmationtext1;
        p.Affirmationtext2 = Affirmationtext2;
        p.Affirmationtext3 = Affirmationtext3;
        p.Affirmationtext4 = Affirmationtext4;
        p.Affirmationtext5 = Affirmationtext5;
        p.Affirmationtext6 = Affirmationtext6;
        p.Affirmationtext7 = Affirmationtext7;
        p.Affirmationtext8 = Affirmationtext8;
        p.Affirmationtext9 = Affirmationtext9;
        p.Affirmationtext10 = Affirmationtext10;
        p.selectedCategoryid = selectedCategoryid;
        p.selectedCategoryname = selectedCategoryname;
        p.selectedSubCategoryid = selectedSubCategoryid;
        p.selectedSubCategoryname = selectedSubCategoryname;
        p.InboxObjectNum = InboxObjectNum;
        p.objectdatetime = objectdatetime;
    }

    // The editor works on the state record: the program becomes the design being edited.
    private void GiveTo(StatScript s)
    {
        // EditNow and NewSaveAudioName are not touched here, yet StatItem and Save depend on them:
        // without EditNow the next save adds a new program instead of replacing this one.
        s.selectedInductionurl = selectedInductionurl;
        s.selectedInductionfilename = selectedInductionfilename;
        s.selectedInductionurldemo = selectedInductionurldemo;
        s.selectedInductionfilenamedemo = selectedInductionfilenamedemo;
        s.selectedInductiontitle = selectedInductiontitle;
        s.selectedInductionid = selectedInductionid;
        s.selectedMusicurl = selectedMusicurl;
        s.selectedMusicfilename = selectedMusicfilename;
        s.selectedMusicurldemo = selectedMusicurldemo;
        s.selectedMusicfilenamedemo = selectedMusicfilenamedemo;
        s.selectedMusictitle = selectedMusictitle;
        s.selectedMusicid = selectedMusicid;
        // Must stay the name the file has while the edit lasts, because Save finds the item by it.
        // When "Calm" is renamed "Rest", this remains "Calm" to find the item, and StatItem writes
        // "Rest" from NewSaveAudioName.
        s.SaveAudioName = SaveAudioName;
        s.InductionVolume = InductionVolume;
        s.AffirmationVolume = AffirmationVolume;
        s.MusicVolume = MusicVolume;
        // In an edit, a slot with a new clip is written under the name given here if that is a
        // plain name; otherwise SaveAffirmations makes a new one.
        s.Affirmation1 = Affirmation1;
        s.Affirmation2 = Affirmation2;
        s.Affirmation3 = Affirmation3;
        s.Affirmation4 = Affirmation4;
        s.Affirmation5 = Affirmation5;
        s.Affirmation6 = Affirmation6;
        s.Affirmation7 = Affirmation7;
        s.Affirmation8 = Affirmation8;
        s.Affirmation9 = Affirmation9;
        s.Affirmation10 = Affirmation10;
        s.Affirmationtext1 = Affirmationtext1;
        s.Affirmationtext2 = Affirmationtext2;
        s.Affirmationtext3 = Affirmationtext3;
        s.Affirmationtext4 = Affirmationtext4;
        s.Affirmationtext5 = Affirmationtext5;
        s.Affirmationtext6 = Affirmationtext6;
        s.Affirmationtext7 = Affirmationtext7;
        s.Affirmationtext8 = Affirmationtext8;
        s.Affirmationtext9 = Affirmationtext9;
        s.Affirmationtext10 = Affirmationtext10;
        // Unset for a row filled by TakeItem or TakeStat, which also clears the id an earlier
        // design left in the state record.
        s.selectedCategoryid = selectedCategoryid;
        s.selectedCategoryname = selectedCategoryname;
        s.selectedSubCategoryid = selectedSubCategoryid;
        s.selectedSubCategoryname = selectedSubCategoryname;
        // Together with the name, this tells Save which item to replace. The date is not handed
        // over, since Save takes it from the item in the file.
        s.InboxObjectNum = InboxObjectNum;
    }

    /// <summary>
    /// Clears the program only; the scene references, the links to other controllers and the file
    /// path stay, so the instance can be filled again.
    /// </summary>
    private void EmptyValues()
    {
        // Positions start at 1, so 0 matches no item in a delete.
        InboxObjectNum = 0;
        // Left set, it would turn the next save of this instance into a delete, and a new program
        // would not be added.
        DeleteNow = false;
        selectedInductionurl = selectedInductionfilename = selectedInductionurldemo = selectedInductionfilenamedemo = null;
        selectedInductiontitle = selectedInductionid = null;
        selectedMusicurl = selectedMusicfilename = selectedMusicurldemo = selectedMusicfilenamedemo = null;
        selectedMusictitle = selectedMusicid = null;
        SaveAudioName = null;
        // Plain zeros, not the defaults, which only TakeItem applies; filling the instance again
        // overwrites them.
        InductionVolume = AffirmationVolume = MusicVolume = 0;
        Affirmation1 = Affirmationtext1 = null;
        Affirmation2 = Affirmationtext2 = null;
        Affirmation3 = Affirmationtext3 = null;
        Affirmation4 = Affirmationtext4 = null;
        Affirmation5 = Affirmationtext5 = null;
        Affirmation6 = Affirmationtext6 = null;
        Affirmation7 = Affirmationtext7 = null;
        Affirmation8 = Affirmationtext8 = null;
        Affirmation9 = Affirmationtext9 = null;
        Affirmation10 = Affirmationtext10 = null;
        selectedCategoryid = selectedCategoryname = selectedSubCategoryid = selectedSubCategoryname = null;
        objectdatetime = null;
    }

    // A stored volume that is not a number (a damaged or hand-edited file) plays at the design's default.
    private static float Volume(string? text, float fallback) => VolumeText.TryParse(text, out var v) ? v : fallback;
}
