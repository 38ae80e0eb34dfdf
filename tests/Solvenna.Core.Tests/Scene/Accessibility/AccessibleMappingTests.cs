/*
 * Builds one small scene per test and checks the nodes an accessible tree gives its objects: role,
 * name, states, parent and children. Control makes the object for a case by its text key, and the
 * theory then builds a tree and looks that object up. The facts go on to shapes one case cannot
 * show, such as open drop-downs, list rows, stacked forms and the focus. A tree is a snapshot, so
 * a change to the scene is seen only after another build, and children are ids that have to be
 * resolved through the tree they came from.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene.Accessibility;

/// <summary>
/// What a screen reader is told each kind of control is: its role, its name (the caption, a
/// label beside it, what its picture is for, else its object's name in words) and its states.
/// </summary>
public sealed class AccessibleMappingTests : IDisposable
{
    /// <summary>
    /// States expected of anything shown and not disabled. Both sets are constants because
    /// attribute arguments must be, and Operable adds Focusable for what a user can act on, as
    /// against plain labels and lists.
    /// </summary>
    private const AccessibleStates Usable = AccessibleStates.Showing | AccessibleStates.Visible | AccessibleStates.Enabled | AccessibleStates.Sensitive;
    private const AccessibleStates Operable = Usable | AccessibleStates.Focusable;

    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _form;

    public AccessibleMappingTests()
    {
        _host = _app.Start(content: false);
        _form = Ui.Form(_host.Scene, "TestForm", "Test Form", active: true);
    }

    public void Dispose() => _app.Dispose();

    // Builds the control a case names on the form and returns its object.
    private SceneObject Control(string kind)
    {
        switch (kind)
        {
            case "button":
                return Ui.Button(_form, "LoginNow", "Sign In", 0, 20).Owner;
            case "main button":
                return Ui.Button(_form, "LoginNow", "Sign In", 0, 20).AsMain().Owner;
            case "button, not interactable":
                {
                    var b = Ui.Button(_form, "LoadingAudioButton", "Loading", 0, 20);
                    b.Interactable = false;
                    return b.Owner;
                }
            case "icon-only button (its own icon)":
                {
                    // Made without Ui.Button so that there is no caption. The name then has to
                    // come from the icon: "pause" gives "Pause", where the object's own name would
                    // have given "Pause audio".
                    var o = _form.Add("PauseAudio", 0, 0, 60, 60);
                    o.AddComponent(new Button { Icon = "pause" });
                    return o;
                }
            case "icon-only button (a picture in it)":
                {
                    // The button has no icon of its own, so the sprite of the child picture names
                    // it: "icon:delete" gives "Delete", not "Delete row".
                    var o = _form.Add("DeleteRow", 0, 0, 60, 60);
                    o.AddComponent(new Button());
                    o.Add("Icon", 0, 0, 30, 30).AddComponent(new Image { Sprite = "icon:delete" });
                    return o;
                }
            case "button with neither caption nor picture":
                {
                    // With no caption and no picture, the object's name is split into words:
                    // OpenRestore becomes "Open restore".
                    var o = _form.Add("OpenRestore", 0, 0, 60, 60);
                    o.AddComponent(new Button());
                    return o;
                }
            case "link":
                return Ui.Link(_form, "ResetPassword", "Forgot your password?", 0, -130).Owner;
            case "toggle, on":
                return Ui.Toggle(_form, "AutoConnectCheck", "Sign me in automatically", 0, 105, on: true).Owner;
            case "toggle, off":
                return Ui.Toggle(_form, "SoundBell", "Bell", 0, 105).Owner;
            case "slider with its named label":
                // The label is a sibling whose name is the slider's plus "Label", and its text
                // "Music" is expected in place of "Music volume".
                Ui.Text(_form, "MusicVolumeLabel", "Music", 0, 18, 420, 26, 18);
                return Ui.Slider(_form, "MusicVolume", 0, -10, 420, 32).Owner;
            case "slider under a captioned row":
                {
                    // Here the words sit in a panel above the slider, not beside it, and the panel
                    // also holds a "Play" button. The expected name "Music" shows that the
                    // button's caption must not be taken.
                    var row = Ui.Panel(_form, "MusicRow", 0, 19, 460, 52, Ui.Field);
                    Ui.Text(row, "Label", "Music", -70, 0, 300, 44, 22);
                    Ui.Button(row, "PlayAudioButton", "Play", 170, 0, 110, 44);
                    return Ui.Slider(_form, "MusicVolume", 0, -29, 440, 36).Owner;
                }
            case "slider alone":
                return Ui.Slider(_form, "SeekBar", 0, -40, 440, 36).Owner;
            case "slider named by the content":
                {
                    var o = Ui.Slider(_form, "Progress", 0, -40, 440, 36).Owner;
                    // The hint outranks the object's name, which would have read just "Progress".
                    o.AddComponent(new AccessibleHint { Name = "Position in the program" });
                    return o;
                }
            case "entry":
                return Ui.Input(_form, "UserID", "E-mail address", 0, 250).Owner;
            case "entry with a label above":
                // The entry has words of its own, "Program name", but the label above it is
                // expected to win; the case before this one has no label and falls back to those
                // words.
                Ui.Text(_form, "NameLabel", "Name your program", 0, 372, 440, 30, 18);
                return Ui.Input(_form, "SaveAsName", "Program name", 0, 330).Owner;
            case "password":
                return Ui.Input(_form, "UserPassword", "Password", 0, 175, password: true).Owner;
            case "multi-line entry":
                return Ui.Input(_form, "Affirmation", "Your affirmation", 0, 0, multiline: true).Owner;
            case "drop-down":
                // Placed to the left at the same height, the label names the drop-down; neither of
                // its options does.
                Ui.Text(_form, "ThemeLabel", "Theme", -150, 0, 120, 40, 20);
                return Ui.Dropdown(_form, "Theme", 80, 0, 300, 56, "Night", "Dawn").Owner;
            case "progress bar":
                {
                    var bar = Ui.Progress(_form, "DownloadProgress", 0, -300, 420);
                    // The bar starts hidden, and a hidden object has no node, so the theory would
                    // find null without this.
                    bar.Owner.SetActive(true);
                    return bar.Owner;
                }
            case "label":
                return Ui.Text(_form, "Subtitle", "Relax. Affirm. Grow.", 0, 370, 480, 40).Owner;
            case "rich label":
                // The tags must not reach the listener: the expected name is "Breathe slowly".
                return Ui.RichText(_form, "Body", "Breathe <b>slowly</b>", 0, 0, 480, 40).Owner;
            case "tappable picture":
                {
                    var o = _form.Add("Share", 0, 0, 60, 60);
                    // The tap handler is what makes a picture a push button, so an empty one is
                    // enough.
                    o.AddComponent(new Image { Sprite = "icon:share" }).OnTap(() => { });
                    return o;
                }
            case "list":
                {
                    var content = Ui.List(_form, "Programs", "ProgramsContent", 0, 400);
                    var row = Ui.Row(content, "Row", 80);
                    Ui.Text(row, "Name", "Evening calm", -100, 0, 200, 40);
                    Ui.Button(row, "Play", "Play", 180, 0, 72, 44);
                    // Ui.List returns the content that holds the rows; its parent carries the
                    // ScrollView and is the object that gets the List role.
                    return content.Parent!;
                }
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Each row gives states that must be there and states that must not; a state in neither set
    /// goes unchecked. "toggle, off", for example, needs Checkable and forbids Checked, while the
    /// captioned-row slider says nothing of Horizontal.
    /// </summary>
    [Theory]
    [InlineData("button", AccessibleRole.PushButton, "Sign In", Operable, AccessibleStates.Checkable | AccessibleStates.Default)]
    [InlineData("main button", AccessibleRole.PushButton, "Sign In", Operable | AccessibleStates.Default, AccessibleStates.Checkable)]
    [InlineData("button, not interactable", AccessibleRole.PushButton, "Loading", AccessibleStates.Showing, AccessibleStates.Enabled | AccessibleStates.Sensitive | AccessibleStates.Focusable)]
    [InlineData("icon-only button (its own icon)", AccessibleRole.PushButton, "Pause", Operable, AccessibleStates.None)]
    [InlineData("icon-only button (a picture in it)", AccessibleRole.PushButton, "Delete", Operable, AccessibleStates.None)]
    [InlineData("button with neither caption nor picture", AccessibleRole.PushButton, "Open restore", Operable, AccessibleStates.None)]
    [InlineData("link", AccessibleRole.PushButton, "Forgot your password?", Operable, AccessibleStates.None)]
    [InlineData("toggle, on", AccessibleRole.ToggleButton, "Sign me in automatically", Operable | AccessibleStates.Checkable | AccessibleStates.Checked, AccessibleStates.None)]
    [InlineData("toggle, off", AccessibleRole.ToggleButton, "Bell", Operable | AccessibleStates.Checkable, AccessibleStates.Checked)]
    [InlineData("slider with its named label", AccessibleRole.Slider, "Music", Operable | AccessibleStates.Horizontal, AccessibleStates.None)]
    [InlineData("slider under a captioned row", AccessibleRole.Slider, "Music", Operable, AccessibleStates.None)]
    [InlineData("slider alone", AccessibleRole.Slider, "Seek bar", Operable, AccessibleStates.None)]
    [InlineData("slider named by the content", AccessibleRole.Slider, "Position in the program", Operable, AccessibleStates.None)]
    [InlineData("entry", AccessibleRole.Entry, "E-mail address", Operable | AccessibleStates.Editable | AccessibleStates.SingleLine, AccessibleStates.MultiLine)]
    [InlineData("entry with a label above", AccessibleRole.Entry, "Name your program", Operable | AccessibleStates.Editable, AccessibleStates.None)]
    [InlineData("password", AccessibleRole.PasswordText, "Password", Operable | AccessibleStates.Editable, AccessibleStates.None)]
    [InlineData("multi-line entry", AccessibleRole.Entry, "Your affirmation", Operable | AccessibleStates.MultiLine, AccessibleStates.SingleLine)]
    [InlineData("drop-down", AccessibleRole.ComboBox, "Theme", Operable | AccessibleStates.Expandable | AccessibleStates.Collapsed, AccessibleStates.Expanded)]
    [InlineData("progress bar", AccessibleRole.ProgressBar, "Download progress", AccessibleStates.Showing | AccessibleStates.Horizontal, AccessibleStates.Focusable)]
    [InlineData("label", AccessibleRole.Label, "Relax. Affirm. Grow.", Usable, AccessibleStates.Focusable)]
    [InlineData("rich label", AccessibleRole.Label, "Breathe slowly", Usable, AccessibleStates.Focusable)]
    [InlineData("tappable picture", AccessibleRole.PushButton, "Share", Operable, AccessibleStates.None)]
    [InlineData("list", AccessibleRole.List, "Programs", Usable, AccessibleStates.Focusable)]
    public void EachControlHasItsRoleNameAndStates(string kind, AccessibleRole role, string name, AccessibleStates on, AccessibleStates off)
    {
        var control = Control(kind);
        var node = Build().Of(control);
        Assert.NotNull(node);
        Assert.Equal(role, node.Role);
        Assert.Equal(name, node.Name);
        Assert.True(node.Has(on), $"{kind}: {node.States} lacks {on}");
        Assert.True((node.States & off) == AccessibleStates.None, $"{kind}: {node.States} has some of {off}");
    }

    /// <summary>
    /// Makes a new builder on each call, so tests that compare ids from two calls also require ids
    /// to outlast a builder. With the default null, no control is reported as the focus source's
    /// choice.
    /// </summary>
    private AccessibleTree Build(IFocusSource? focus = null) => new AccessibleTreeBuilder(_host.Scene, focus, "Solvenna").Build();

    [Fact]
    public void AnOpenDropDownHoldsItsOptionsAsItemsTheChosenOneSelectedAndAClosedOneHoldsNone()
    {
        var dropdown = Control("drop-down").Get<Dropdown>()!;
        // Chooses "Dawn", the second option, counted from 0, so the Selected flags below read
        // false, true.
        dropdown.Value = 1;
        var closed = Build();
        Assert.Empty(closed.Of(dropdown.Owner)!.Children);
        dropdown.Expanded = true;
        var open = Build();
        var combo = open.Of(dropdown.Owner)!;
        Assert.True(combo.Has(AccessibleStates.Expanded), combo.States.ToString());
        Assert.False(combo.Has(AccessibleStates.Collapsed));
        var options = combo.Children.Select(id => open[id]!).ToList();
        Assert.Equal(["Night", "Dawn"], options.Select(o => o.Name));
        Assert.All(options, o => Assert.Equal(AccessibleRole.ListItem, o.Role));
        Assert.All(options, o => Assert.True(o.Has(Usable | AccessibleStates.Selectable)));
        Assert.Equal([0, 1], options.Select(o => o.Option));
        Assert.Equal([false, true], options.Select(o => o.Has(AccessibleStates.Selected)));
        Assert.All(options, o => Assert.Equal(combo.Id, o.Parent));
        // Drawn below the field (y grows upwards), one row each, the first nearest it.
        Assert.True(options[0].Box.CentreY < combo.Box.CentreY && options[1].Box.CentreY < options[0].Box.CentreY);
        // An option's ids last from one opening to the next; the tree finds the drop-down, not an option, for its object.
        dropdown.Expanded = false;
        // Builds a tree while closed and drops it: the ids must survive a build in which the
        // options had no nodes.
        Build();
        dropdown.Expanded = true;
        dropdown.Value = 0;
        var again = Build();
        Assert.Equal(combo.Children, again.Of(dropdown.Owner)!.Children);
        Assert.True(again[combo.Children[0]]!.Has(AccessibleStates.Selected));
        Assert.Equal(AccessibleRole.ComboBox, again.Of(dropdown.Owner)!.Role);
    }

    [Fact]
    public void AControlsCaptionAndPicturesArePartOfItAndHiddenOrEmptyObjectsAreLeftOut()
    {
        var back = Ui.BackButton(_form, "Back", -175, -410);
        var hidden = Ui.Button(_form, "Hidden", "Hidden", 0, 0);
        hidden.Owner.SetActive(false);
        Ui.Text(_form, "Empty", string.Empty, 0, 0, 100, 20);
        var tree = Build();
        var node = tree.Of(back.Owner)!;
        Assert.Equal("Back", node.Name);
        // The caption and picture are folded into the button, so a reader meets one node and does
        // not hear "Back" twice.
        Assert.Empty(node.Children);
        Assert.Null(tree.Of(back.Owner.Child("Text")!));
        Assert.Null(tree.Of(hidden.Owner));
        Assert.Null(tree.Of(_form.Child("Empty")!));
    }

    [Fact]
    public void AListHoldsItsShownRowsAsItemsNamedByTheirWordsWithTheirButtonsInside()
    {
        var list = Control("list");
        var content = list.Get<ScrollView>()!.Content!;
        var template = content.Child("Row")!;
        // The template is active and already reads "Evening calm", so left shown it would be a
        // third item.
        template.SetActive(false);
        foreach (var name in new[] { "Evening calm", "Morning light" })
        {
            var row = _host.Scene.Instantiate(template, content);
            row.SetActive(true);
            row.Child("Name")!.Get<Label>()!.Text = name;
        }
        var tree = Build();
        var items = tree.Of(list)!.Children.Select(id => tree[id]!).ToList();
        // The row is named by its label alone; the caption "Play" of its button stays with the
        // button.
        Assert.Equal(["Evening calm", "Morning light"], items.Select(i => i.Name));
        Assert.All(items, i => Assert.Equal(AccessibleRole.ListItem, i.Role));
        // Single throws unless the row has exactly one push button among its children, so a
        // missing or doubled button fails the test.
        var inside = tree[items[0].Children.Single(id => tree[id]!.Role == AccessibleRole.PushButton)]!;
        Assert.Equal("Play", inside.Name);
        Assert.Equal(items[0].Id, inside.Parent);
    }

    [Fact]
    public void FormsSitUnderTheFrameAFormShownOverAnotherIsAModalDialogAndRootsWithoutControlsAreLeftOut()
    {
        // A root needs a control to count as a form here, so each form gets a button. The
        // background has just a picture that cannot be tapped, and the closed form is left out for
        // being hidden, not for being empty.
        Ui.Button(_form, "LoginNow", "Sign In", 0, 20);
        _host.Scene.AddRoot("Background").AddComponent(new Image());
        var sheet = Ui.Form(_host.Scene, "DeleteForm", "Delete this program?", active: true);
        Ui.Button(sheet, "Yes", "Yes", 0, 0);
        var closed = Ui.Form(_host.Scene, "ClosedForm", "Closed");
        Ui.Button(closed, "Go", "Go", 0, 0);

        var tree = Build();
        var forms = tree.Frame.Children.Select(id => tree[id]!).ToList();
        // Frame children follow the order in which the roots were added. The first active form
        // stays a Panel, and the one shown over it becomes a modal Dialog.
        Assert.Equal([("Test Form", AccessibleRole.Panel), ("Delete this program?", AccessibleRole.Dialog)], forms.Select(f => (f.Name, f.Role)));
        Assert.True(forms[1].Has(AccessibleStates.Modal));
        Assert.All(forms, f => Assert.Equal(AccessibleTree.FrameId, f.Parent));
    }

    private sealed class FixedFocus : IFocusSource
    {
        public SceneObject? Focused { get; set; }
    }

    [Fact]
    public void TheFocusedControlIsMarkedAndIdsStayTheSameFromOneBuildToTheNext()
    {
        var email = Ui.Input(_form, "UserID", "E-mail address", 0, 250).Owner;
        var password = Ui.Input(_form, "UserPassword", "Password", 0, 175, password: true);
        var focus = new FixedFocus { Focused = email };
        // One builder serves both builds and asks the source for the focus each time, so the swap
        // below needs no new builder.
        var builder = new AccessibleTreeBuilder(_host.Scene, focus, "Solvenna");
        var first = builder.Build();
        Assert.Equal(first.Of(email)!.Id, first.Focused);
        Assert.True(first.Of(email)!.Has(AccessibleStates.Focused));

        password.Text = "secret";
        focus.Focused = password.Owner;
        var second = builder.Build();
        // The focus has moved and another field's text has changed in between; neither may
        // renumber the entry.
        Assert.Equal(first.Of(email)!.Id, second.Of(email)!.Id);
        Assert.Equal(second.Of(password.Owner)!.Id, second.Focused);
        Assert.False(second.Of(email)!.Has(AccessibleStates.Focused));
        // A password is read as its length, never as its letters.
        Assert.Equal("••••••", second.Of(password.Owner)!.Text);
    }

    /// <summary>
    /// A capital begins a new word, later words go to lower case, a run of capitals such as ID
    /// stays whole, digits stay on the word before them, and an underscore becomes a space.
    /// </summary>
    [Theory]
    [InlineData("OpenCreateAccount", "Open create account")]
    [InlineData("UserID", "User ID")]
    [InlineData("AudioRecorder10", "Audio recorder10")]
    [InlineData("download_error", "Download error")]
    public void ObjectNamesReadAsWords(string name, string words) => Assert.Equal(words, AccessibleNames.Words(name));
}
