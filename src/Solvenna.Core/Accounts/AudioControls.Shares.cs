using Solvenna.Core.Catalogue;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Accounts;

// The received-shares list that a sign-in reply fills.
public sealed partial class AudioControls
{
    /// <summary>
    /// Fills the received-shares rows from a reply's share data 3 seconds from now (unless another
    /// account is signed in by then), and asks the home form to switch to them when at least one
    /// share has an id.
    /// </summary>
    public async Task ShareImportForm(string datastring)
    {
        var userId = Stat.userID;
        await Wait.Seconds(3);
        if (Stat.userID != userId)
        {
            // The account whose shares these are has signed out meanwhile.
            return;
        }
        FillSharedRows(datastring);
    }

    /// <summary>Fills the received-shares rows from a reply's share data now (<see cref="ShareImportForm"/> after its wait).</summary>
    public void FillSharedRows(string datastring)
    {
        if (SharedContent is null || SharedInboxObject is null)
        {
            return;
        }
        var rows = new RowList(SharedContent, SharedInboxObject);
        if (datastring.Length == 0)
        {
            rows.Clear();
            return;
        }
        var list = ShareListText.Read(datastring);
        // A share imported on this device earlier stays on the service until it expires: not offered again.
        var records = ImportedShares.Of(Runtime.Platform).NotImported(Stat.userID, list.Records);
        var height = ListLayout.Shares.ContentHeight(list.Count - (list.Records.Count - records.Count));
        SharedContent.Size = SharedContent.Size with { Y = height };
        if (SharedContent.Parent?.Get<ScrollView>() is { } view)
        {
            view.ScrollY = 0;
        }
        var template = SharedInboxObject;
        // The rows of the last fill are reused: each becomes a fresh copy of the template again.
        rows.Fill(records.Count, (row, i) =>
        {
            row.LocalPosition = template.LocalPosition with { Y = ListLayout.Shares.RowY(height, i) };
            var share = records[i];
            Fill(row.Child("Checkbox1")?.Get<SharedControl>(), share, i + 1);
            Fill(row.Child("DeleteSharedObject1")?.Get<SharedControl>(), share, i + 1);
            if (row.Child("FileName1")?.Get<Label>() is { } name)
            {
                name.Text = share.RowText;
            }
        });
        if (!list.Complete)
        {
            // A record short of its four fields ends the list there; what was made stays.
            return;
        }
        template.SetActive(false);
        if (records.Any(r => r.Id.Length > 0))
        {
            Stat.ShareFormShow = true;
        }
    }

    /// <summary>Removes every row of the received-shares list, keeping the template that is its first child.</summary>
    public void ResetSharedContent()
    {
        if (SharedContent is not null && SharedInboxObject is not null)
        {
            new RowList(SharedContent, SharedInboxObject).Clear();
        }
    }

    private static void Fill(SharedControl? control, ShareRecord share, int number)
    {
        if (control is null)
        {
            return;
        }
        control.sharedid = share.Id;
        control.sharedfile = share.File;
        control.sharedfirstname = share.FirstName;
        control.sharedtext = share.Text;
        control.sharedchecknum = number;
    }
}
