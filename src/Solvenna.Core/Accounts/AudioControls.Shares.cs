using Solvenna.Core.Catalogue;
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

    /// <summary>
    /// Lists the received shares of a reply's share data now (<see cref="ShareImportForm"/> after
    /// its wait); rows are made for the shares in view only (<see cref="ReceivedShareRows"/>).
    /// </summary>
    public void FillSharedRows(string datastring)
    {
        if (SharedContent is null || SharedInboxObject is null)
        {
            return;
        }
        var list = ReceivedShareRows.On(SharedContent, SharedInboxObject);
        if (datastring.Length == 0)
        {
            list.Clear();
            return;
        }
        var read = ShareListText.Read(datastring);
        // A share imported on this device earlier stays on the service until it expires: not offered again.
        var records = ImportedShares.Of(Runtime.Platform).NotImported(Stat.userID, read.Records);
        list.Show(records, ListLayout.Shares.ContentHeight(read.Count - (read.Records.Count - records.Count)));
        if (!read.Complete)
        {
            // A record short of its four fields ends the list there; what was listed stays.
            return;
        }
        if (records.Any(r => r.Id.Length > 0))
        {
            Stat.ShareFormShow = true;
        }
    }

    /// <summary>Lists no received shares: every row goes, the template that is the content's first child stays.</summary>
    public void ResetSharedContent()
    {
        if (SharedContent is not null && SharedInboxObject is not null)
        {
            ReceivedShareRows.On(SharedContent, SharedInboxObject).Clear();
        }
    }
}
