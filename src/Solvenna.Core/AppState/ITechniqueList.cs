namespace Solvenna.Core.AppState;

/// <summary>
/// What the home navigation asks of the technique list on "InductionScript". A controller that
/// keeps <c>BackInduction</c> as a field implements the property explicitly over it.
/// </summary>
public interface ITechniqueList
{
    /// <summary>Keep the current design once: the list is re-entered from the choose form.</summary>
    bool BackInduction { get; set; }

    /// <summary>Builds the list.</summary>
    void GetInductions();
}
