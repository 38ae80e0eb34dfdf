using Solvenna.Core.Scene;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>The inbox by keys alone: from home into a long list, down to its last program, its delete question and back, and to the player.</summary>
public sealed class InboxKeyboardTests
{
    private const int Programs = 40;

    private static void TabTo(InboxScreenApp app, Func<SceneObject, bool> where)
    {
        for (var i = 0; i < 40; i++)
        {
            app.Host.Key(FocusKey.Tab);
            if (app.Host.Scene.Focus.FocusedObject is { } o && where(o))
            {
                return;
            }
        }
        Assert.Fail("Tab never reached it; the focus is on " + app.Host.Scene.Focus.FocusedObject?.Name);
    }

    private static string ProgramOfFocus(InboxScreenApp app) =>
        app.Host.Scene.Focus.FocusedObject!.Parent!.Child("AudioName1")!.Get<TextInput>()!.Text;

    [Fact]
    public void TheKeysReachTheLastProgramOfALongInboxAskAboutItAndPlayTheFirst()
    {
        var names = Enumerable.Range(0, Programs).Select(i => "P" + i).ToArray();
        using var app = new InboxScreenApp(layout: a => a.Write(InboxScreenApp.User + "inboxsettings.xml", InboxSamples.Document(names)));
        var focus = app.Host.Scene.Focus;

        TabTo(app, o => o.Name == "OpenInbox");
        app.Host.Key(FocusKey.Enter);
        Assert.True(app.Host.IsShown("YourInboxForm"));
        TabTo(app, o => o.Parent?.Name == "InboxObject");
        Assert.Equal("PlayInboxObject1", focus.FocusedObject!.Name);
        var first = ProgramOfFocus(app);

        // End: the last program, scrolled to; its row shows it (the list holds rows only near the view).
        app.Host.Key(FocusKey.End);
        var last = ProgramOfFocus(app);
        Assert.NotEqual(first, last);
        Assert.Contains(last, names);
        Assert.True(app.Host.Get<ScrollView>("YourInboxForm/InboxScroll").ScrollY > 0);
        Assert.True(app.Host.Find("InboxScroll/InboxContent")!.Children.Count(r => r.ActiveSelf) < 20);

        // Along the row to its delete button; the question takes the focus, No gives it back.
        app.Host.Key(FocusKey.Right);
        Assert.Equal("EditInboxObject1", focus.FocusedObject!.Name);
        app.Host.Key(FocusKey.Right);
        Assert.Equal("DeleteInboxObject1", focus.FocusedObject!.Name);
        app.Host.Key(FocusKey.Enter);
        Assert.True(app.Host.IsShown("YourInboxForm/DeleteConfirm"));
        Assert.Equal("DeleteYes", focus.FocusedObject!.Name);
        app.Host.Key(FocusKey.Tab);
        Assert.Equal("DeleteNo", focus.FocusedObject!.Name);
        app.Host.Key(FocusKey.Enter);
        Assert.False(app.Host.IsShown("YourInboxForm/DeleteConfirm"));
        Assert.Equal("DeleteInboxObject1", focus.FocusedObject!.Name);
        Assert.Equal(last, ProgramOfFocus(app));
        Assert.Equal(Programs, app.Names().Length);

        // Home and back along the row: the first program's play opens the player with it.
        app.Host.Key(FocusKey.Home);
        app.Host.Key(FocusKey.Left);
        app.Host.Key(FocusKey.Left);
        Assert.Equal("PlayInboxObject1", focus.FocusedObject!.Name);
        Assert.Equal(first, ProgramOfFocus(app));
        app.Host.Key(FocusKey.Enter);
        Assert.True(app.Host.RunUntil(() => app.Host.IsShown("PlayForm"), 5));
        Assert.Same(app.Host.Find("PlayForm"), focus.Screen);
    }
}
