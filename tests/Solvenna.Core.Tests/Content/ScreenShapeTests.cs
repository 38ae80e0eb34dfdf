/*
 * Guards the conventions that screens follow, partly on a running offline app and partly on the
 * source text. Some tests disturb or extend the started scene, by adding a root, renaming a form
 * or wiring in a new screen, and then run the registry check or the wiring passes again. Others
 * use reflection to compare controller instances that the wiring filled. The final test reads the
 * screen folders' source files and reports lines that match a pattern of forbidden shortcuts.
 * Scene changes stay within a test, because xUnit makes a new instance, and so a new app, for each
 * case.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Design;
using Solvenna.Core.Hosting;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Content;

/// <summary>
/// Every screen has one shape: its forms in the one registry, its peers given by the wiring, the
/// service and the state record reached one way each.
/// </summary>
public sealed partial class ScreenShapeTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    public ScreenShapeTests()
    {
        _host = _app.Start();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void TheStartUpCheckFailsOnARootThatIsNotARegisteredForm()
    {
        // The check passes on the untouched scene first, so the later exception can only come from
        // the stray root.
        FormNames.Check(_host.Scene);
        _host.Scene.AddRoot("StrayForm");
        var e = Assert.Throws<InvalidOperationException>(() => FormNames.Check(_host.Scene));
        Assert.Contains("\"StrayForm\"", e.Message);
    }

    [Theory]
    [InlineData(FormNames.Home)]
    [InlineData(FormNames.EditSave)]
    [InlineData(FormNames.ImportOK)]
    public void TheStartUpCheckFailsOnARegisteredFormThatIsMissing(string name)
    {
        // Renaming stands for a missing form, since the check goes by name. The expected text
        // includes the closing quote, so a message naming only the renamed root would not match.
        _host.Find(name)!.Name = name + "Renamed";
        var e = Assert.Throws<InvalidOperationException>(() => FormNames.Check(_host.Scene));
        Assert.Contains("\"" + name + "\"", e.Message);
    }

    /// <summary>
    /// Screen interfaces are matched by exact field type. A controller class needs no entry here,
    /// because IsPeer accepts any subclass of Controller.
    /// </summary>
    private static readonly Type[] s_peerTypes =
    [
        typeof(ITechniqueList), typeof(IAffirmationLibrary), typeof(IContentPage), typeof(IInboxScreen), typeof(IDesigner),
        typeof(ISettingsScreen), typeof(IOptionsScreen), typeof(IMusicList), typeof(IItemEditor),
    ];

    // A field naming another screen: a screen interface or another controller class. A field of the
    // controller's own class is its screen's instance on the holder, unset on that instance itself.
    private static bool IsPeer(FieldInfo field) =>
        field.Name.EndsWith("Script", StringComparison.Ordinal)
        && field.FieldType != field.DeclaringType
        && (s_peerTypes.Contains(field.FieldType) || field.FieldType.IsSubclassOf(typeof(Controller)));

    [Fact]
    public void EveryControllerInstanceIsGivenTheScreensItCallsByTheWiring()
    {
        // Counts the fields examined, so that the test cannot pass merely because the name or type
        // filter stopped matching anything.
        var checkedFields = 0;
        var unset = new List<string>();
        foreach (var (o, c) in Components(_host.Scene.Roots))
        {
            if (c is not Controller)
            {
                continue;
            }
            // Uses the runtime type, so public fields inherited from a base controller are
            // included. Private fields and properties are not looked at.
            foreach (var field in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(IsPeer))
            {
                checkedFields++;
                if (field.GetValue(c) is null)
                {
                    unset.Add(o.Name + ": " + c.GetType().Name + "." + field.Name);
                }
            }
        }
        // Unset fields are collected first and asserted together, so one failure lists every gap
        // as object, class and field.
        Assert.Empty(unset);
        Assert.True(checkedFields > 20, "only " + checkedFields + " peer fields were found");
    }

    /// <summary>
    /// A minimal screen that counts its loads. ScreenForm ties it to the form that navigation
    /// opens.
    /// </summary>
    private sealed class ExtraScreen : Controller, INavigatedScreen
    {
        public int Loads;

        public SceneObject? ScreenForm { get; init; }

        public void LoadScreen() => Loads++;
    }

    [Fact]
    public void AScreenReachedFromHomeIsFilledWhenItsButtonOpensItWithNoCaseOfItsOwnInTheHomeController()
    {
        // What a new screen brings: its form, its controller on its holder, and a home button
        // with a navigation instance; the peer pass hands the screen to the home controller.
        var scene = _host.Scene;
        // The app is already built and wired at this point, so the new form, holder and button are
        // added to a live scene and the peer pass must run again to take in the screen.
        var form = Ui.Form(scene, "ExtraForm", "Extra");
        var home = _host.Find(FormNames.Home)!;
        var screen = _host.Find(ScriptNames.Root)!.Add("ExtraScript").AddComponent(new ExtraScreen { ScreenForm = form });
        var button = Ui.Button(home, "OpenExtra", "Extra", 0, -300, 200, 56).Owner;
        AccountsWiring.NavigationButton(scene, button, form, home);
        PeerWiring.Wire(scene);

        // Home is hidden after start-up, and it has to be shown before its button can be clicked.
        home.SetActive(true);
        Assert.True(_host.Click("HomeForm/OpenExtra"));

        // Exactly one load shows that the opening click filled the screen and that wiring alone
        // did not.
        Assert.Equal(1, screen.Loads);
        Assert.True(_host.IsShown("ExtraForm"));
        Assert.False(_host.IsShown(FormNames.Home));
    }

    /// <summary>
    /// Unlike ExtraScreen, this one also has a field that the wiring must set and a method that a
    /// button must call, so each kind of declared step leaves a trace.
    /// </summary>
    private sealed class DeclaredScreen : Controller, INavigatedScreen
    {
        public int Loads;
        public int Closes;
        public SceneObject? Question;

        public SceneObject? ScreenForm { get; init; }

        public void LoadScreen() => Loads++;

        public void Close() => Closes++;
    }

    [Fact]
    public void AScreenWhoseBuilderDeclaresItsWiringIsHeldOpenedFilledAndBoundWithNoWiringOfItsOwn()
    {
        // Everything a screen reached from home needs beyond its layout, declared in its builder:
        // its holder and controller, the home button that opens it, a secondary form its
        // controller gets and that form's button.
        var scene = _host.Scene;
        var home = _host.Find(FormNames.Home)!;
        // The button must exist before the declarations run, because OpenedBy refers to it by
        // path.
        Ui.Button(home, "OpenDeclared", "Declared", 0, -300, 200, 56);
        var form = Ui.Form(scene, "DeclaredForm", "Declared");
        DeclaredWiring.Screen(form, "DeclaredScript", f => new DeclaredScreen { ScreenForm = f });
        DeclaredWiring.OpenedBy(form, "HomeForm/OpenDeclared");
        var question = Ui.Form(scene, "DeclaredQuestionForm", string.Empty);
        DeclaredWiring.Give<DeclaredScreen>(question, "DeclaredScript", (c, f) => c.Question = f);
        DeclaredWiring.Calls<DeclaredScreen>(Ui.Button(question, "Close", "Close", 0, 0), "DeclaredScript", c => c.Close());
        // The second run is deliberate: a step applied twice would bind the button twice and show
        // up as two loads or two closes.
        DeclaredWiring.Run(scene);
        DeclaredWiring.Run(scene);
        PeerWiring.Wire(scene);

        // The controller is found under the Scripts root, although the test never created that
        // holder; the Screen declaration did.
        var screen = _host.Get<DeclaredScreen>("Scripts/DeclaredScript");
        Assert.Same(question, screen.Question);
        home.SetActive(true);
        Assert.True(_host.Click("HomeForm/OpenDeclared"));
        Assert.Equal(1, screen.Loads);
        Assert.True(_host.IsShown("DeclaredForm"));
        Assert.False(_host.IsShown(FormNames.Home));
        question.SetActive(true);
        Assert.True(_host.Click("DeclaredQuestionForm/Close"));
        // Run twice, each step ran once: one click, one call.
        Assert.Equal(1, screen.Closes);
    }

    [Fact]
    public void ADeclaredStepFailsByNameOnAHolderThatIsMissing()
    {
        var form = Ui.Form(_host.Scene, "OrphanForm", "Orphan");
        // Declaring on an absent holder does not throw here. The failure comes when the steps run,
        // and it names the holder.
        DeclaredWiring.Give<DeclaredScreen>(form, "NoSuchScript", (_, _) => { });
        var e = Assert.Throws<InvalidOperationException>(() => DeclaredWiring.Run(_host.Scene));
        Assert.Contains("\"NoSuchScript\"", e.Message);
    }

    // A screen's button instances are copies of what its instances share (Wiring.Copy): each
    // carries the shared references and keeps its own forms and its own state.
    private sealed class CopiedScreen : Component
    {
        /// <summary>
        /// The members cover the different kinds a copy meets: references left null, a list made by
        /// the initializer, a plain number, an init-only property, a settable property with a
        /// default, and a private read-only list.
        /// </summary>
        public SceneObject? Part;
        public Label? Message;
        public SceneObject? Openform;
        public List<string> Seen = [];
        public int Count;
        public IReadOnlyDictionary<string, SceneObject>? Sources { get; init; }
        public string Mode { get; set; } = "fresh";
        private readonly List<string> _own = [];

        public List<string> Own => _own;
    }

    [Fact]
    public void ACopyCarriesTheSharedReferencesAndMakesWhatAFreshInstanceMakesForItself()
    {
        var part = new SceneObject("Part");
        var sources = new Dictionary<string, SceneObject> { ["a"] = part };
        // Every member gets a value that differs from a fresh instance's, so each assertion can
        // tell copied from newly made.
        var shared = new CopiedScreen { Part = part, Message = new Label(), Sources = sources, Count = 7, Mode = "shared" };
        shared.Seen.Add("shared");
        shared.Own.Add("shared");

        var copy = Wiring.Copy(shared);
        // Set after copying, as a button's instance would be, to show that the two objects do not
        // share this field.
        copy.Openform = part;

        Assert.NotSame(shared, copy);
        Assert.Same(part, copy.Part);
        Assert.Same(shared.Message, copy.Message);
        Assert.Same(sources, copy.Sources);
        // What a fresh instance sets for itself is not taken from the shared one.
        Assert.Empty(copy.Seen);
        // The private list must be the copy's own. If it were shared, it would hold the entry
        // added above.
        Assert.Empty(copy.Own);
        // A count of 7 on the shared instance does not carry over: numbers are state, not shared
        // references.
        Assert.Equal(0, copy.Count);
        Assert.Equal("fresh", copy.Mode);
        // Telling the copy its own form leaves the shared instance as it was.
        Assert.Null(shared.Openform);
    }

    /// <summary>
    /// Each row gives the controller's holder, the path of a button carrying another instance of
    /// that controller, and the name of a public field both must share.
    /// </summary>
    public static TheoryData<string, string, string> Buttons => new()
    {
        { ScriptNames.Settings, FormNames.Settings + "/OpenProblem", nameof(settingsControl.Email) },
        { ScriptNames.Settings, FormNames.Problem + "/SendProblem", nameof(settingsControl.ProblemText) },
        { ScriptNames.YourInbox, FormNames.YourInbox + "/" + YourInboxControls.HomeButtonInstance, nameof(YourInboxControls.InboxContent) },
        { ScriptNames.Edit, FormNames.Edit + "/EditMusic", nameof(editControls.MusicTitle) },
        { ScriptNames.Design, FormNames.Design + "/DesignNext", nameof(RecordPlayControls.RecordWave) },
        { ScriptNames.Design, FormNames.RecordAudio + "/RecordBack", nameof(RecordPlayControls.Book) },
        { ScriptNames.Options, FormNames.Options + "/OptionsSave", nameof(OptionControls.SaveAsName) },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void AButtonsInstanceSharesTheScreensPartsButLeadsToItsOwnForm(string holder, string button, string part)
    {
        // Single also demands that the holder carries exactly one controller, and the next line
        // that the button carries exactly one component of that same type.
        var main = _host.Find(holder)!.Components.OfType<Controller>().Single();
        var instance = (Controller)_host.Find(button)!.Components.Single(c => c.GetType() == main.GetType());
        var type = main.GetType();

        Assert.NotSame(main, instance);
        var field = type.GetField(part)!;
        // Without this check, two null fields would count as the same reference and the comparison
        // below would pass for nothing.
        Assert.NotNull(field.GetValue(main));
        Assert.Same(field.GetValue(main), field.GetValue(instance));
        var open = type.GetField("Openform")!;
        Assert.NotNull(open.GetValue(instance));
        // The main instance may have no form of its own or a different one. Either way the
        // button's target must not be the same object.
        Assert.NotSame(open.GetValue(main), open.GetValue(instance));
    }

    /// <summary>
    /// Walks depth first, giving an object's own components before those of its children. Inactive
    /// objects are included, since nothing here filters on visibility.
    /// </summary>
    private static IEnumerable<(SceneObject, Component)> Components(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                yield return (o, c);
            }
            foreach (var inner in Components(o.Children))
            {
                yield return inner;
            }
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until it meets the folder holding the solution file, so
    /// it works at any build depth. It throws if it reaches the top of the drive without finding
    /// it.
    /// </summary>
    private static string Root
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Solvenna.sln")))
            {
                folder = folder.Parent;
            }
            return folder?.FullName ?? throw new DirectoryNotFoundException("Solvenna.sln not found above the test folder.");
        }
    }

    /// <summary>
    /// Matches direct service calls, controller or scene lookups, tasks started on the state
    /// record, and quoted form names. A literal "HomeForm" matches, while FormNames.Home does not.
    /// </summary>
    [GeneratedRegex(@"ServiceRequest\.|ServiceCall\.|FindController|Runtime\.Scene\.Find|\b[sS]tat\.StartTask|""[A-Za-z]+Form""")]
    private static partial Regex OutsideTheShape();

    [Fact]
    public void ScreenControllersReachTheServiceTheStateRecordTheirPeersAndTheirFormsOneWay()
    {
        var offending = new List<string>();
        foreach (var folder in new[] { "Accounts", "Catalogue", "Design", "Inbox", "Player", "Settings", "Sharing" })
        {
            // Subfolders are searched as well. The test needs the source tree on disk, not just
            // the built assemblies.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src", "Solvenna.Core", folder), "*.cs", SearchOption.AllDirectories))
            {
                if (Path.GetFileName(file) == "ArchiveTransfer.cs")
                {
                    // The one transfer pipeline is no screen: it is the service helper's other caller,
                    // on behalf of the screens that hand it their message line and progress.
                    continue;
                }
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    var code = lines[i].TrimStart();
                    // Lines that begin with a comment are skipped, doc comments included. A
                    // comment after code on the same line is still scanned, so a quoted form name
                    // there is reported.
                    if (!code.StartsWith("//", StringComparison.Ordinal) && OutsideTheShape().IsMatch(code))
                    {
                        // Adds one to the zero-based index, so the report shows the line number an
                        // editor does.
                        offending.Add(Path.GetFileName(file) + ":" + (i + 1) + ": " + code);
                    }
                }
            }
        }
        Assert.Empty(offending);
    }
}
