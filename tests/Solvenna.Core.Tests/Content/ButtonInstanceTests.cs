/*
 * Pins down what Wiring.Copy carries over, first on a small Screen component and then on button
 * instances in a started app. A copy takes over the shared references, but its lists, counters and
 * preset values come from its own construction. In the app, a button's controller must therefore
 * share its screen's parts while its Openform differs.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Design;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Content;

/// <summary>
/// A screen's button instances are copies of what its instances share (<see cref="Wiring.Copy"/>):
/// each carries the shared references and keeps its own forms and its own state.
/// </summary>
public sealed class ButtonInstanceTests : IDisposable
{
    private readonly OfflineApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Has one member for each case the copy must tell apart: references left null, a list and a
    /// text preset by initialisers, a plain number, an init-only property and a private readonly
    /// list.
    /// </summary>
    private sealed class Screen : Component
    {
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
        // Every member gets a value that a fresh Screen lacks, so anything wrongly carried over or
        // left out shows in the assertions.
        var shared = new Screen { Part = part, Message = new Label(), Sources = sources, Count = 7, Mode = "shared" };
        shared.Seen.Add("shared");
        shared.Own.Add("shared");

        var copy = Wiring.Copy(shared);
        copy.Openform = part;

        Assert.NotSame(shared, copy);
        Assert.Same(part, copy.Part);
        Assert.Same(shared.Message, copy.Message);
        // Sources is carried although it is init-only, as the same dictionary and not a duplicate.
        Assert.Same(sources, copy.Sources);
        // What a fresh instance sets for itself is not taken from the shared one.
        Assert.Empty(copy.Seen);
        Assert.Empty(copy.Own);
        Assert.Equal(0, copy.Count);
        Assert.Equal("fresh", copy.Mode);
        // Telling the copy its own form leaves the shared instance as it was.
        Assert.Null(shared.Openform);
    }

    /// <summary>
    /// Each row names the object holding the screen's main controller, a button with its own
    /// instance, and a field both must share. A holder may serve several forms, as the design one
    /// does for RecordAudio.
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
        var host = _app.Start();
        var main = host.Find(holder)!.Components.OfType<Controller>().Single();
        // The exact type is compared, so other components on the button are passed over and a
        // second controller of this type would fail.
        var instance = (Controller)host.Find(button)!.Components.Single(c => c.GetType() == main.GetType());
        var type = main.GetType();

        Assert.NotSame(main, instance);
        var field = type.GetField(part)!;
        // Checked first because two null fields would also count as the same.
        Assert.NotNull(field.GetValue(main));
        Assert.Same(field.GetValue(main), field.GetValue(instance));
        var open = type.GetField("Openform")!;
        // The button must have a form of its own; the main controller's may be null or another
        // form, but not this one.
        Assert.NotNull(open.GetValue(instance));
        Assert.NotSame(open.GetValue(main), open.GetValue(instance));
    }
}
