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
}
