using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene.Accessibility;

/// <summary>
/// The app's own forms as a screen reader meets them: every control each form shows when opened
/// has a role and a name a person would say, and every message line is a live region.
/// </summary>
public sealed class EveryFormAccessibleTests : IDisposable
{
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    public EveryFormAccessibleTests()
    {
        _host = _app.Start();
    }

    public void Dispose() => _app.Dispose();

    public static TheoryData<string> Forms => new(FormNames.All.Concat(FormNames.Secondary));

    [Theory]
    [MemberData(nameof(Forms))]
    public void EveryShownControlOfTheFormHasAName(string formName) => AllNamed(formName, []);

    // The parts a state of the screen shows: slots with recordings, the question about an unsaved
    // program and its second question, two takes to compare, the export's open lists.
    public static TheoryData<string, string[]> Parts => new()
    {
        { FormNames.Design, ["LibraryDesign/Affirmation1/Play1", "LibraryDesign/Affirmation2/Play2", "LibraryDesign/Affirmation3/Play3"] },
        { FormNames.Design, ["DraftPrompt"] },
        { FormNames.Design, ["DraftPrompt", "DraftPrompt/DraftDiscardConfirm"] },
        { FormNames.RecordAudio, ["CompareTakes", "PlayAffirmationButton", "RecordTime", "RecordLevel", "RecordState"] },
        { FormNames.AudioExport, [AudioExportFormBuilder.Format] },
        { FormNames.AudioExport, [AudioExportFormBuilder.Length] },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void EveryControlOfAPartAStateShowsHasAName(string formName, string[] parts) => AllNamed(formName, parts);

    private void AllNamed(string formName, string[] parts)
    {
        foreach (var root in _host.Scene.Roots)
        {
            root.SetActive(false);
        }
        var form = _host.Scene.Find(formName)!;
        form.SetActive(true);
        foreach (var part in parts)
        {
            var o = _host.Scene.Find(formName + "/" + part)!;
            o.SetActive(true);
            o.Get<Dropdown>()?.Expanded = true;
        }
        var tree = new AccessibleTreeBuilder(_host.Scene, null, "Solvenna").Build();
        var node = tree.Of(form);
        Assert.NotNull(node);
        var unnamed = tree.Below(node).Where(n => n.Role != AccessibleRole.Label && n.Name.Trim().Length == 0).Select(n => n.Source!.Name).ToList();
        Assert.Empty(unnamed);
        // Two controls a listener could not tell apart (three "Play" buttons need their rows' names).
        var alike = tree.Below(node).Where(n => n.Role is not (AccessibleRole.Label or AccessibleRole.ListItem))
            .GroupBy(n => (n.Role, n.Name, n.Description)).Where(g => g.Count() > 1).Select(g => g.Key.ToString()).ToList();
        Assert.Empty(alike);
    }

    [Fact]
    public void EveryNamedControlAndMeterOfTheHintsExists()
    {
        foreach (var key in AccessibilityHints.Names.Keys.Concat(AccessibilityHints.Meters))
        {
            var found = key.Contains('/', StringComparison.Ordinal) ? _host.Scene.Find(key) : _host.Scene.Roots.SelectMany(SceneGraph.Walk).FirstOrDefault(o => o.Name == key);
            Assert.True(found?.Get<AccessibleHint>() is not null, $"{key} names no control of the scene");
        }
        Assert.Equal("Position in the program", AccessibleNames.Of(_host.Scene.Find(FormNames.Play + "/Progress")!, AccessibleRole.Slider));
        Assert.Equal("Upload", AccessibleNames.Of(_host.Scene.Find(FormNames.ShareOK + "/DownloadProgress")!, AccessibleRole.ProgressBar));
    }

    [Fact]
    public void EveryMessageLineOfTheFormsIsALiveRegion()
    {
        foreach (var name in AccessibilityHints.MessageLines)
        {
            var lines = _host.Scene.Roots.SelectMany(SceneGraph.Walk).Where(o => o.Name == name).ToList();
            Assert.True(lines.Count > 0, $"no message line is named {name}");
            Assert.All(lines, o => Assert.NotNull(o.Get<LiveRegion>()));
        }
    }
}
