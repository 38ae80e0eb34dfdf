namespace Solvenna.Core.Content;

/// <summary>
/// The one registry of form names: every form the content builds is named here and nowhere
/// else, and the start-up check (<see cref="Check"/>) fails by name when a registered form is
/// missing or a root that is not a form's is built without being listed.
/// </summary>
public static class FormNames
{
    // Forms of the navigation: reached from the home form or the sign-in form.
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

    // Secondary forms: opened over, or in place of, a screen's form by its own controller.
    public const string CreateAccount = "CreateAccountForm";
    public const string SharedImport = "SharedImportForm";
    public const string RestoreInbox = "RestoreInboxForm";
    public const string RecordAudio = "RecordAudioForm";
    public const string ShareOK = "ShareOKForm";
    public const string ShareSuccess = "ShareSuccessForm";
    public const string EditSave = "EditSaveForm";
    public const string Problem = "ProblemForm";
    public const string LogFile = "LogFileForm";
    public const string ExportOK = "ExportOKForm";
    public const string ImportOK = "ImportOKForm";
    public const string AudioExport = "AudioExportForm";

    /// <summary>Every form of the navigation, in the order they are built.</summary>
    public static readonly string[] All =
    {
        Home, Choose, Login, Options, Inductions, OurLibrary, SolvennaContent, Design, YourInbox, Settings, Music, Preview, Play, Edit,
    };

    /// <summary>Every secondary form.</summary>
    public static readonly string[] Secondary =
    {
        CreateAccount, SharedImport, RestoreInbox, RecordAudio, ShareOK, ShareSuccess, EditSave, Problem, LogFile, ExportOK, ImportOK, AudioExport,
    };

    /// <summary>The roots that are not forms: the background, the busy indicator, the holders and the audio sources.</summary>
    public static readonly string[] NotForms = { "Background", "LogoWaiting", ScriptNames.Root, AudioNames.Root };

    /// <summary>
    /// The start-up check, run once the content is built: every registered form exists, and every
    /// root of the scene is a registered form or one of <see cref="NotForms"/>.
    /// </summary>
    public static void Check(Scene.SceneGraph scene)
    {
        foreach (var name in All.Concat(Secondary))
        {
            Wiring.Require(scene, name);
        }
        var known = new HashSet<string>(All.Concat(Secondary).Concat(NotForms), StringComparer.Ordinal);
        foreach (var root in scene.Roots)
        {
            if (!known.Contains(root.Name))
            {
                throw new InvalidOperationException($"The scene has a root \"{root.Name}\" that is not in {nameof(FormNames)}.");
            }
        }
    }
}
