/*
 * Checks that scene lookups by name stay correct while objects are renamed, moved and destroyed,
 * and that they do it without walking the scene. LookupWalks is the measure: each test records it
 * after its set-up and compares it later, so what the set-up costs does not count. AddRows fills a
 * list with copies of one template, which makes a walk expensive and gives the rows' parts shared
 * names.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Scene;

/// <summary>Names are found through an index, so lookups do not walk a scene full of rows.</summary>
public sealed class NameIndexTests : IDisposable
{
    private readonly OfflineApp _app = new();

    public void Dispose() => _app.Dispose();

    private static SceneObject AddRows(SceneGraph scene, SceneObject content, SceneObject template, int count)
    {
        for (var i = 0; i < count; i++)
        {
            scene.Instantiate(template, content).SetActive(true);
        }
        return content;
    }

    [Fact]
    public void TheIndexFollowsRenamesMovesAndDestroysAndWalksOnlyForSharedNames()
    {
        var host = _app.Start(content: false);
        var scene = host.Scene;
        var list = scene.AddRoot("List");
        var template = list.Add("Row");
        template.Add("Title");
        AddRows(scene, list, template, 1000);
        var form = scene.AddRoot("Form");
        var field = form.Add("Panel").Add("Message");
        var walks = scene.LookupWalks;

        Assert.Same(field, scene.Find("Message"));
        // A path may skip levels: Message lies under Form through Panel, which is not named.
        Assert.Same(field, scene.Find("Form/Message"));
        Assert.Null(scene.Find("Nothing"));
        Assert.Null(scene.Find("List/Message"));
        field.Name = "Notice";
        Assert.Null(scene.Find("Message"));
        Assert.Same(field, scene.Find("Notice"));
        list.AddChild(field);
        Assert.Same(field, scene.Find("List/Notice"));
        field.Destroy();
        Assert.Null(scene.Find("Notice"));
        // Whatever is added below a destroyed object never joins the scene.
        var late = field.Add("Late");
        Assert.Null(scene.Find("Late"));
        Assert.False(late.ActiveInHierarchy);
        // No lookup so far, found or not, has cost a walk, since each name had at most one holder.
        Assert.Equal(walks, scene.LookupWalks);

        // Shared by the template and every row: the first in depth-first order, found by a walk.
        Assert.Same(template.Child("Title"), scene.Find("Title"));
        Assert.Equal(walks + 1, scene.LookupWalks);
        // Keeps the first child, the template, and drops the 1000 copies, so Title has one holder
        // again.
        list.DestroyChildren(1);
        Assert.Equal(1, list.ChildCount);
        Assert.Single(scene.FindAll("Title"));
    }

    [Fact]
    public void NumberedObjectsAreFoundOnceAndAgainOnlyWhenReplaced()
    {
        var host = _app.Start();
        var scene = host.Scene;
        var recorders = scene.Numbered<AudioSource>(AudioNames.RecorderStem, AudioNames.Recorders);
        var third = recorders[3];
        Assert.Same(scene.Find<AudioSource>("AudioRecorder3"), third);
        Assert.Equal("AudioRecorder10", recorders.NameOf(10));
        // Indexes are the numbers in the names: 3 means AudioRecorder3, and 11 lies past the last,
        // AudioRecorder10.
        Assert.Throws<ArgumentOutOfRangeException>(() => recorders[11]);

        var walks = scene.LookupWalks;
        for (var i = 0; i < 1000; i++)
        {
            Assert.Same(third, recorders[3]);
        }
        scene.Find("AudioRecorder3")!.Destroy();
        // A destroyed object is not handed out from memory: the slot reads null, then takes up the
        // new object of the same name.
        Assert.Null(recorders[3]);
        var replacement = scene.Find(AudioNames.Root)!.Add("AudioRecorder3").AddComponent(new AudioSource());
        Assert.Same(replacement, recorders[3]);
        Assert.Equal(walks, scene.LookupWalks);
    }

    [Fact]
    public void TheRunningAppWalksNothingWhileAThousandRowsAreShown()
    {
        var host = _app.Start();
        // Start-up has to settle first, or its own lookups could be counted with those of the
        // rows.
        Assert.True(host.RunUntil(() => host.IsShown(FormNames.Login) && !host.IsShown("LogoWaiting"), 5));
        var content = host.Find("SharedImportForm/SharedScroll/SharedContent")!;
        AddRows(host.Scene, content, content.Child(0), 1000);
        host.Find("SharedImportForm")!.SetActive(true);
        var walks = host.Scene.LookupWalks;
        host.Run(5);
        Assert.Equal(walks, host.Scene.LookupWalks);
    }
}
