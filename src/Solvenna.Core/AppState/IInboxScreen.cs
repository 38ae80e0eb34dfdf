namespace Solvenna.Core.AppState;

/// <summary>What the home controller asks of the inbox on "YourInboxScript".</summary>
public interface IInboxScreen
{
    /// <summary>Fills the inbox (saving first when a save is pending); ends when the save has finished.</summary>
    Task LoadInbox();

    /// <summary>Empties the inbox list (sign-out).</summary>
    void ResetContent();
}
