using Solvenna.Core.Scene;

namespace Solvenna.Core.Inbox;

/// <summary>
/// The item editor on "EditScript": changes a saved program's technique, music, affirmations
/// and volumes and saves it back. The inbox's edit button copies the program into the state
/// record, sets its <c>EditNow</c> and shows the editor's form with the name in <see cref="EditText"/>.
/// </summary>
public sealed partial class editControls : Controller
{
    /// <summary>The edit form's program name.</summary>
    public TextInput? EditText;
}
