using Microsoft.Extensions.Logging;

namespace Solvenna.Core.Inbox;

// The row buttons: play, edit, delete, and the delete question's answers.
public sealed partial class YourInboxControls
{
    /// <summary>
    /// A row's play button: shows the player's form, hands it this row's program and starts it.
    /// The list's position is kept so the inbox opens where it was.
    /// </summary>
    public void PlayInboxObject()
    {
        Openform?.SetActive(true);
        KeepScroll();
        if (playScript is { } player)
        {
            player.MusicLoaded = false;
            player.InductionLoaded = false;
            player.AffirmationsLoaded = false;
            player.AudioPlaying = false;
            player.LoadAudio = false;
            GiveTo(player);
            player.PlayInboxObject();
        }
        Closeform?.SetActive(false);
    }

    /// <summary>
    /// A row's edit button: the program becomes the design being edited (the state record's
    /// <c>EditNow</c> set, its position kept) and the editor opens with its name.
    /// </summary>
    public void EditAudio()
    {
        var stat = Stat;
        editScript?.BeginEdit();
        stat.EditNow = true;
        KeepScroll();
        GiveTo(stat);
        // The save finds the item again by what does not move; its row may hold another by then.
        Main.Edited = EditedItem.Of(InboxObjectNum, Program.Name, Program.Date, Program.Recordings);
        // A new name is the editor's to give; one left from an edit that was not saved must not
        // rename this program.
        stat.NewSaveAudioName = string.Empty;
        editScript?.OpenedAs(stat);
        Openform?.SetActive(true);
        if (editScript?.EditText is { } title)
        {
            title.Text = SaveAudioName ?? string.Empty;
        }
        Closeform?.SetActive(false);
    }

    /// <summary>
    /// The delete buttons: a row's (0) asks whether to delete its program, the question's yes
    /// button (1) deletes it and its no button (2) closes the question.
    /// </summary>
    public void DeleteInboxObject(int confirm)
    {
        switch (confirm)
        {
            case 0:
                DeleteConfirm?.SetActive(true);
                DeleteYes?.Get<YourInboxControls>()?.Take(Program, InboxObjectNum);
                Show("Do you want to Delete: " + SaveAudioName);
                break;
            case 1:
                Show("You Selected Yes");
                DeleteObjectNow();
                DeleteConfirm?.SetActive(false);
                break;
            case 2:
                DeleteConfirm?.SetActive(false);
                Show(string.Empty);
                break;
        }
    }

    /// <summary>
    /// Removes the item this instance names (its position and name must both still match). A
    /// guest's row is only forgotten; no file is touched. The program's recordings stay.
    /// </summary>
    public void DeleteObjectNow()
    {
        var text = "Delete Object: " + InboxObjectNum + " Name:" + SaveAudioName;
        Log.LogInformation("{Text}", text);
        if (InboxObjectNum <= 0 || SaveAudioName is null)
        {
            return;
        }
        if (IsGuest)
        {
            DeleteNow = false;
            ForgetGuestRow();
            return;
        }
        DeleteNow = true;
        Show(text);
        SaveXMLData();
    }

    private void KeepScroll()
    {
        if (InboxContent is not null)
        {
            Stat.InboxScrollPos = InboxContent.LocalPosition.Y;
        }
    }
}
