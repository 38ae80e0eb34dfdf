namespace Solvenna.Core.AppState;

/// <summary>
/// What the home navigation asks of the affirmation designer on "DesignScript". A controller that
/// keeps <c>StartNew</c> as a field implements the property explicitly over it.
/// </summary>
public interface IDesigner
{
    /// <summary>The designer opens for a new program.</summary>
    bool StartNew { get; set; }

    /// <summary>Fills the design screen.</summary>
    void LoadDesign();

    /// <summary>
    /// Places the texts of the sub-category picked in a library row's drop-down
    /// <paramref name="selDrop"/> into the slots; <paramref name="subtitle"/> and
    /// <paramref name="subid"/> are the row's sub-category names and ids, in option order.
    /// </summary>
    void LoadCatAffirmations(Scene.SceneObject selDrop, IReadOnlyList<string> subtitle, IReadOnlyList<string> subid);

    /// <summary>The inbox saved the program with its recordings: the unsaved draft of it is done with (a designer without drafts does nothing).</summary>
    void ProgramSaved()
    {
    }
}
