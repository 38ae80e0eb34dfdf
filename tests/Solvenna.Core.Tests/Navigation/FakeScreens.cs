using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Navigation;

/// <summary>Stands in for the screen controllers the home navigation calls, recording each call.</summary>
public sealed class FakeScreens : Component, ITechniqueList, IAffirmationLibrary, IContentPage, IDesigner, IInboxScreen, ISettingsScreen, IOptionsScreen
{
    private FakeScreens(List<string> calls)
    {
        Calls = calls;
    }

    /// <summary>Every call, shared by all the fakes one <see cref="AddTo"/> made.</summary>
    public List<string> Calls { get; }

    public bool BackInduction { get; set; }

    public bool StartNew { get; set; }

    public void GetInductions()
    {
        Calls.Add("GetInductions" + (BackInduction ? " keeping the design" : string.Empty));
        BackInduction = false;
    }

    public void GetOurLibrary() => Calls.Add("GetOurLibrary");

    public void GetContent(int tname) => Calls.Add("GetContent " + tname);

    public void ReturnTo(SceneObject? form) => Calls.Add("ReturnTo " + form?.Name);

    public void LoadDesign()
    {
        Calls.Add("LoadDesign" + (StartNew ? " new" : string.Empty));
        StartNew = false;
    }

    public void LoadCatAffirmations(SceneObject selDrop, IReadOnlyList<string> subtitle, IReadOnlyList<string> subid) =>
        Calls.Add("LoadCatAffirmations");

    public Task LoadInbox()
    {
        Calls.Add("LoadInbox");
        return Task.CompletedTask;
    }

    public void ResetContent() => Calls.Add("ResetContent");

    public void LoadSettings() => Calls.Add("LoadSettings");

    public void LoadOptions() => Calls.Add("LoadOptions");

    /// <summary>
    /// Puts one fake on every holder the home controller looks its screens up on, as the screens
    /// attach their controllers. A holder that already carries a real screen controller keeps it
    /// under another name, and a new holder of the old name takes the fake, so every lookup by
    /// name finds the fake. Call before the intro ends: the home controller instances look them
    /// up when they first wake.
    /// </summary>
    public static List<string> AddTo(HeadlessHost host)
    {
        var calls = new List<string>();
        foreach (var name in new[] { "InductionScript", "OurLibraryScript", "ContentScript", "DesignScript", "YourInboxScript", "SettingsScript", "OptionsScript" })
        {
            var holder = host.Find(name)!;
            if (holder.Components.Count > 0)
            {
                // A screen that is built keeps its controller, moved aside; the fake takes the name.
                holder.Name = name + "Built";
                holder = holder.Parent!.Add(name);
            }
            holder.AddComponent(new FakeScreens(calls));
        }
        PeerWiring.Wire(host.Scene, strict: false);
        return calls;
    }
}
