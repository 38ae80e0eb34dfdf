namespace Solvenna.Core.AppState;

/// <summary>What the designer's recorder tells the item editor on "EditScript".</summary>
public interface IItemEditor
{
    /// <summary>
    /// A take with sound was recorded: while a saved program is edited that is a change the
    /// design does not show (a retake keeps the slot's file name), so leaving the edit asks to save.
    /// </summary>
    void TakeRecorded();
}
