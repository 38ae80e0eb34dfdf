namespace Solvenna.Core.Content;

/// <summary>
/// The objects under "Scripts" that carry each screen's main controller. They stay active for
/// the whole run, so a controller's tasks outlive its form being hidden; a screen attaches its
/// controller to its holder when the scene is wired.
/// </summary>
public static class ScriptNames
{
    /// <summary>The root of the state record, the start-up controller and every holder below.</summary>
    public const string Root = "Scripts";

    public const string Induction = "InductionScript";
    public const string Music = "MusicScript";
    public const string OurLibrary = "OurLibraryScript";
    public const string Design = "DesignScript";
    public const string Options = "OptionsScript";
    public const string YourInbox = "YourInboxScript";
    public const string Edit = "EditScript";
    public const string Play = "PlayScript";
    public const string Settings = "SettingsScript";
    public const string Content = "ContentScript";
    public const string SelectInduction = "selectInductionScript";

    /// <summary>The received-shares form's controller, whose imports outlive the form.</summary>
    public const string Shared = "SharedScript";

    /// <summary>The home and sign-in controller's own instance, whose requests outlive the sign-in form.</summary>
    public const string Home = "HomeScript";

    /// <summary>The audio export's controller, whose render outlives its form.</summary>
    public const string Export = "ExportScript";

    /// <summary>Every holder, in the order they are built.</summary>
    public static readonly string[] All =
    {
        Induction, Music, OurLibrary, Design, Options, YourInbox, Edit, Play, Settings, Content, SelectInduction,
        Shared, Home, Export,
    };
}
