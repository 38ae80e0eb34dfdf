/*
 * Compares two successive accessible trees of a live scene and checks the events that tell a
 * screen reader what changed. Each test adds controls to the shared form, calls Next once so that
 * their creation is already in the baseline, makes a change and checks what the following Next
 * returns. Next diffs against _last and then replaces it, so each call uses up the changes before
 * it and the order of calls decides what a test sees. Id looks objects up in that same _last, so
 * it knows just the objects present at the latest read.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene.Accessibility;

/// <summary>
/// What a screen reader is told between two reads of the scene: only what changed — the focus,
/// a switch, a slider's value, a text, a form shown or closed — and the messages: a message
/// line's new text, and the start and end (never the percentages) of long work.
/// </summary>
public sealed class AccessibleChangesTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _form;
    /// <summary>
    /// Handed to the builder once and read again at each build, so setting Focused takes effect at
    /// the following Next.
    /// </summary>
    private readonly FixedFocus _focus = new();
    private readonly AccessibleTreeBuilder _builder;
    private AccessibleTree _last;

    /// <summary>
    /// Takes the first baseline before any test adds a control, so _last is set by the time Next or
    /// Id needs it. Controls a test adds are therefore changes too, which is why the tests call
    /// Next once before the change they check.
    /// </summary>
    public AccessibleChangesTests()
    {
        _host = _app.Start(content: false);
        _form = Ui.Form(_host.Scene, "TestForm", "Test Form", active: true);
        _builder = new AccessibleTreeBuilder(_host.Scene, _focus, "Solvenna");
        _last = _builder.Build();
    }

    public void Dispose() => _app.Dispose();

    private sealed class FixedFocus : IFocusSource
    {
        public SceneObject? Focused { get; set; }
    }

    // The events since the last read, and the tree they lead to.
    private (List<AccessibleEvent> Events, AccessibleTree Tree) Next()
    {
        var tree = _builder.Build();
        var events = AccessibleChanges.Between(_last, tree);
        _last = tree;
        return (events, tree);
    }

    /// <summary>
    /// Fails on an object the latest tree does not hold. Written before Next() in the same
    /// assertion, it runs first and reads the tree from before the change, which works because the
    /// builder gives an object the same id in later trees.
    /// </summary>
    private int Id(SceneObject o) => _last.Of(o)!.Id;

    [Fact]
    public void NothingIsSaidWhenNothingChanged()
    {
        Ui.Button(_form, "LoginNow", "Sign In", 0, 20);
        Ui.Text(_form, "Subtitle", "Relax.", 0, 300, 400, 40);
        Next();
        Assert.Empty(Next().Events);
    }

    [Fact]
    public void TheFocusMovingSaysWhichControlLostItAndWhichTookIt()
    {
        var email = Ui.Input(_form, "UserID", "E-mail address", 0, 250).Owner;
        var password = Ui.Input(_form, "UserPassword", "Password", 0, 175, password: true).Owner;
        Next();
        _focus.Focused = email;
        // Nothing held the focus before, so there is no event for a loss, and the state change
        // comes ahead of the Focus event.
        Assert.Equal(
            [new AccessibleEvent(AccessibleEventKind.StateChanged, Id(email), "focused", On: true), new AccessibleEvent(AccessibleEventKind.Focus, Id(email))],
            Next().Events);
        _focus.Focused = password;
        Assert.Equal(
            [
                new AccessibleEvent(AccessibleEventKind.StateChanged, Id(email), "focused", On: false),
                new AccessibleEvent(AccessibleEventKind.StateChanged, Id(password), "focused", On: true),
                new AccessibleEvent(AccessibleEventKind.Focus, Id(password)),
            ],
            Next().Events);
    }

    [Fact]
    public void ASwitchASliderANameAndATextEachSayTheirChange()
    {
        var toggle = Ui.Toggle(_form, "SoundBell", "Bell", 0, 105);
        var slider = Ui.Slider(_form, "MusicVolume", 0, 0, 400, 36, 0.3f);
        var button = Ui.Button(_form, "PlayAudioButton", "Play", 0, -100);
        var field = Ui.Input(_form, "SaveAsName", "Program name", 0, -200);
        field.Text = "Evening";
        Next();

        toggle.IsOn = true;
        slider.Value = 0.8f;
        button.Caption = "Stop";
        field.Text = "Evening calm";
        var events = Next().Events;
        Assert.Contains(new AccessibleEvent(AccessibleEventKind.StateChanged, Id(toggle.Owner), "checked", On: true), events);
        Assert.Contains(new AccessibleEvent(AccessibleEventKind.ValueChanged, Id(slider.Owner), "accessible-value", Number: 0.8f), events);
        Assert.Contains(new AccessibleEvent(AccessibleEventKind.NameChanged, Id(button.Owner), "accessible-name", Text: "Stop"), events);
        // Only what was typed is inserted, where it was typed.
        Assert.Contains(new AccessibleEvent(AccessibleEventKind.TextInserted, Id(field.Owner), "insert", Index: 7, Length: 5, Text: " calm"), events);
        // The old text is a prefix of the new one, so " calm" goes in at index 7 and nothing has
        // to be taken out.
        Assert.DoesNotContain(events, e => e.Kind == AccessibleEventKind.TextDeleted);
        // Four edits, four events: an extra one from any control would fail here, which the
        // Contains checks alone would let through.
        Assert.Equal(4, events.Count);

        button.Interactable = false;
        // A disabled button also stops being focusable, yet the list is exact, so that loss must
        // bring no event of its own.
        Assert.Equal(
            [
                new AccessibleEvent(AccessibleEventKind.StateChanged, Id(button.Owner), "enabled", On: false),
                new AccessibleEvent(AccessibleEventKind.StateChanged, Id(button.Owner), "sensitive", On: false),
            ],
            Next().Events);
    }

    [Fact]
    public void TheWindowLosingAndTakingTheDesktopsFocusIsTold()
    {
        Ui.Button(_form, "LoginNow", "Sign In", 0, 20);
        Next();
        // The builder starts out with the window active, so setting false is a change and gives
        // events.
        _builder.WindowActive = false;
        Assert.Equal(
            [
                new AccessibleEvent(AccessibleEventKind.StateChanged, AccessibleTree.FrameId, "active", On: false),
                new AccessibleEvent(AccessibleEventKind.WindowDeactivated, AccessibleTree.FrameId),
            ],
            Next().Events);
        _builder.WindowActive = true;
        Assert.Contains(new AccessibleEvent(AccessibleEventKind.WindowActivated, AccessibleTree.FrameId), Next().Events);
    }

    [Fact]
    public void AFormShownOrClosedChangesTheFramesChildren()
    {
        Ui.Button(_form, "LoginNow", "Sign In", 0, 20);
        // Made inactive, so the baseline lacks it and showing it counts as an addition.
        var sheet = Ui.Form(_host.Scene, "DeleteForm", "Delete?");
        Ui.Button(sheet, "Yes", "Yes", 0, 0);
        Next();

        sheet.SetActive(true);
        var (shown, tree) = Next();
        var sheetId = tree.Of(sheet)!.Id;
        // Index 1 because the test form is child 0 of the frame. The match is exact, so the button
        // inside the sheet brings no event beside the form's.
        Assert.Equal([new AccessibleEvent(AccessibleEventKind.ChildAdded, AccessibleTree.FrameId, "add", Index: 1, Child: sheetId)], shown);

        sheet.SetActive(false);
        Assert.Equal([new AccessibleEvent(AccessibleEventKind.ChildRemoved, AccessibleTree.FrameId, "remove", Index: 1, Child: sheetId)], Next().Events);
    }

    [Fact]
    public void AMessageLinesNewTextIsAnnouncedOnceAndAnOrdinaryLabelsIsNot()
    {
        var message = Ui.Text(_form, "ErrorText", string.Empty, 0, -290, 480, 140, 20);
        message.Owner.AddComponent(new LiveRegion());
        var subtitle = Ui.Text(_form, "Subtitle", "Relax.", 0, 300, 400, 40);
        Next();

        message.Text = "Please Enter Email Address and Password";
        var events = Next().Events;
        Assert.Equal(new AccessibleEvent(AccessibleEventKind.Announcement, Id(message.Owner), Text: "Please Enter Email Address and Password"), events[^1]);
        Assert.Contains(events, e => e.Kind == AccessibleEventKind.TextInserted && e.Node == Id(message.Owner));
        Assert.Empty(Next().Events);

        // Cleared, nothing is announced; the same words again are (the user tried again).
        message.Text = string.Empty;
        Assert.DoesNotContain(Next().Events, e => e.Kind == AccessibleEventKind.Announcement);
        message.Text = "Please Enter Email Address and Password";
        // Clearing moved the baseline to an empty text, so the same sentence differs from it and
        // counts as new.
        Assert.Contains(Next().Events, e => e.Kind == AccessibleEventKind.Announcement);

        subtitle.Text = "Affirm.";
        Assert.DoesNotContain(Next().Events, e => e.Kind == AccessibleEventKind.Announcement);
    }

    [Fact]
    public void AMessageShownWithItsFormIsAnnounced()
    {
        var sheet = Ui.Form(_host.Scene, "SavedForm", string.Empty);
        var saved = Ui.Text(sheet, "EditInfo", "Saved", 0, 0, 400, 40);
        saved.Owner.AddComponent(new LiveRegion());
        Next();
        sheet.SetActive(true);
        var events = Next().Events;
        // Id has to run after Next here: the label had no node while its form was hidden.
        Assert.Contains(new AccessibleEvent(AccessibleEventKind.Announcement, Id(saved.Owner), Text: "Saved"), events);
    }

    [Fact]
    public void AMeterAnnouncesNothing()
    {
        var level = Ui.Progress(_form, "RecordLevel", 0, -40, 300);
        // Meter is what sets this bar apart from the one in the next test, where showing and
        // filling are announced.
        level.Owner.AddComponent(new AccessibleHint { Name = "Recording level", Meter = true });
        Next();
        level.Owner.SetActive(true);
        level.Value = 1;
        Assert.DoesNotContain(Next().Events, e => e.Kind == AccessibleEventKind.Announcement);
        level.Owner.SetActive(false);
        Assert.DoesNotContain(Next().Events, e => e.Kind == AccessibleEventKind.Announcement);
    }

    [Fact]
    public void LongWorkAnnouncesItsStartAndEndButNotItsProgress()
    {
        var bar = Ui.Progress(_form, "DownloadProgress", 0, -300, 420);
        Next();

        bar.Owner.SetActive(true);
        var started = Next();
        var id = started.Tree.Of(bar.Owner)!.Id;
        Assert.Equal([new AccessibleEvent(AccessibleEventKind.Announcement, id, Text: "Download progress started")], started.Events.Where(e => e.Kind == AccessibleEventKind.Announcement));

        // Runs from 10 to 90, nine reads, and stops short of 100 because a full bar counts as the
        // end.
        for (var percent = 10; percent < 100; percent += 10)
        {
            bar.Value = percent / 100f;
            bar.SizeReceived!.Text = percent + " KB";
            Assert.DoesNotContain(Next().Events, e => e.Kind is AccessibleEventKind.Announcement or AccessibleEventKind.ValueChanged);
        }

        // Full, then hidden: the end is told once.
        bar.Value = 1;
        Assert.Contains(new AccessibleEvent(AccessibleEventKind.Announcement, id, Text: "Download progress finished"), Next().Events);
        bar.Owner.SetActive(false);
        Assert.DoesNotContain(Next().Events, e => e.Kind == AccessibleEventKind.Announcement);

        // Hidden before it was full (a failure or a cancel): the end is told then.
        bar.Value = 0;
        // The value went back to 0 while the bar was hidden, so showing it begins a new piece of
        // work.
        bar.Owner.SetActive(true);
        Next();
        bar.Value = 0.4f;
        Next();
        bar.Owner.SetActive(false);
        // The bar has left the tree, so the frame speaks for it, unlike the end above, which came
        // from the bar's own node.
        Assert.Equal([new AccessibleEvent(AccessibleEventKind.Announcement, AccessibleTree.FrameId, Text: "Download progress finished")], Next().Events.Where(e => e.Kind == AccessibleEventKind.Announcement));
    }
}
