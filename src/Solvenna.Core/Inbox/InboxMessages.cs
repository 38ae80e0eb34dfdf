namespace Solvenna.Core.Inbox;

/// <summary>Texts about the inbox file that more than one screen shows.</summary>
public static class InboxMessages
{
    /// <summary>The notice for items left out of the list because they could not be read.</summary>
    public static string Damaged(int count) => count == 1
        ? "1 saved program could not be read and was left out. You can restore a backup in Settings."
        : count + " saved programs could not be read and were left out. You can restore a backup in Settings.";
}
