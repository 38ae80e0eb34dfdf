namespace Solvenna.Core.AppState;

/// <summary>What the home navigation asks of the affirmation library on "OurLibraryScript".</summary>
public interface IAffirmationLibrary
{
    /// <summary>Builds the library screen.</summary>
    void GetOurLibrary();
}
