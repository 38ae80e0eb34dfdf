using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>
/// Each file step of a save and of a delete through the inbox screen made to fail in turn:
/// afterwards the inbox is the old or the new document, whole, every backup is whole, every
/// recording on the disk is a whole WAV file, and a save that did not happen says so and keeps
/// the design.
/// </summary>
public sealed class InboxScreenFaultTests
{
    private static readonly string s_old = InboxSamples.Document("B", "A");
    private static readonly string s_earlier = InboxSamples.Document("A");

    private static InboxScreenApp Prepared() => new(layout: a =>
    {
        a.Write("7inboxsettings.xml", s_old);
        a.Write("Backup/7inboxsettings_03-04-2024_09-15_AM.xml", s_earlier);
    });

    private static void Act(InboxScreenApp app, string action)
    {
        if (action == "save")
        {
            app.Design("C");
            app.Stat.SaveNow = true;
            app.Inbox.LoadInbox();
        }
        else
        {
            app.Host.Get<YourInboxControls>("InboxObject#1/DeleteInboxObject1").DeleteInboxObject(0);
            app.Host.Get<YourInboxControls>("YourInboxForm/DeleteConfirm/DeleteYes").DeleteInboxObject(1);
        }
        app.Settle();
    }

    private static int StepsOf(string action)
    {
        using var app = Prepared();
        app.OpenInbox();
        app.Host.Files.Reset();
        Act(app, action);
        return app.Host.Files.Steps.Count;
    }

    [Theory]
    [InlineData("save", FileFault.IOError)]
    [InlineData("save", FileFault.OutOfSpace)]
    [InlineData("delete", FileFault.IOError)]
    public void AFailureAtAnyStepLeavesTheOldOrTheNewInboxAndLosesNothing(string action, FileFault fault)
    {
        var steps = StepsOf(action);
        Assert.True(steps >= (action == "save" ? 40 : 6), "the run makes the steps a save makes: " + steps);
        var expected = action == "save" ? InboxSamples.Names(InboxReader.Parse(s_old)).Prepend("C").ToArray() : ["A"];
        var saves = 0;
        for (var step = 1; step <= steps; step++)
        {
            using var app = Prepared();
            app.OpenInbox();
            app.Host.Files.Reset();
            app.Host.Files.FailAt(step, fault);

            Act(app, action);

            Assert.Equal(1, app.Host.Files.Fired);
            var read = app.ReadInbox();
            Assert.True(read.IsComplete, "step " + step);
            var saved = read.Items.Select(i => i.Name).SequenceEqual(expected);
            Assert.True(saved || File.ReadAllText(app.InboxPath) == s_old, "step " + step + ": " + app.Host.Files.Steps[^1]);
            var backups = app.Backups().Select(b => File.ReadAllText(app.Data.File("Backup/" + b))).Order().ToArray();
            Assert.Equal(saved ? new[] { s_earlier, s_old }.Order() : [s_earlier], backups);
            Assert.All(app.Recordings(), r => AssertWholeWav(app.Data.File("Recordings/" + r)));
            Assert.Empty(app.Leftovers());
            if (saved)
            {
                saves++;
            }
            else
            {
                Assert.NotEqual(string.Empty, app.Status);
                Assert.Equal(["B", "A"], app.RowNames());
                if (action == "save")
                {
                    Assert.Equal("C", app.Stat.SaveAudioName);
                    Assert.NotNull(app.Recorder(10).Clip);
                }
            }
        }
        // Only a failure in building the list again, after the file was replaced, leaves a save done.
        Assert.InRange(saves, 0, steps / 2);
    }

    private static void AssertWholeWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length >= 44, path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 44, BitConverter.ToInt32(bytes, 40));
    }
}
