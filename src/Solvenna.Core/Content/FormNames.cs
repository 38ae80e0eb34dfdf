/*
 * Holds the names that tie form builders to wiring: a builder passes a constant to Ui.Form, and
 * the wiring finds the form by it, also as the start of a path such as Music + "/MusicHome". A new
 * constant does not enter All by itself. Forms such as the recording form and the report log keep
 * their names in their own classes.
 */
namespace Solvenna.Core.Content;

/// <summary>The names forms are found by.</summary>
public static class FormNames
{
    public const string Home = "HomeForm";
    public const string Choose = "ChooseForm";
    public const string Login = "LoginForm";
    public const string Options = "OptionsForm";
    public const string Inductions = "InductionsForm";
    public const string OurLibrary = "OurLibraryForm";
    public const string SolvennaContent = "SolvennaContentForm";
    public const string Design = "DesignForm";
    public const string YourInbox = "YourInboxForm";
    public const string Settings = "SettingsForm";
    public const string Music = "MusicForm";
    public const string Preview = "PreviewForm";
    public const string Play = "PlayForm";
    public const string Edit = "EditForm";

    /// <summary>Every form of the navigation, in the order they are built.</summary>
    public static readonly string[] All =
    {
        Home, Choose, Login, Options, Inductions, OurLibrary, SolvennaContent, Design, YourInbox, Settings, Music, Preview, Play, Edit,
    };
}
