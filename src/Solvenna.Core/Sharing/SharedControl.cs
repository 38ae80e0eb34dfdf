using Solvenna.Core.Scene;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The received-shares form's controller. Each row's tick box and delete button carry their own
/// instance holding that row's share; the list fills them in.
/// </summary>
public sealed class SharedControl : Controller
{
    public string? sharedid;
    public string? sharedfile;
    public string? sharedfirstname;
    public string? sharedtext;

    /// <summary>Row number, from 1.</summary>
    public int sharedchecknum;
}
