/*
 * Plays the script edit-program.txt against a signed-in app with two saved programs and checks the
 * inbox the edit leaves behind. The runner returns the number of failed steps and writes its
 * report to a string, which becomes the message if the test fails.
 */
using Solvenna.Core.Automation;
using Solvenna.Core.Inbox;
using Solvenna.Core.Tests.Automation;

namespace Solvenna.Core.Tests.Inbox;

public sealed class EditorScenarioTests(EditorServer server) : IClassFixture<EditorServer>
{
    [Fact]
    public void ASavedProgramGetsNewMusicAndANewThirdAffirmationAndKeepsItsRow()
    {
        using var app = new EditorApp(server);
        app.LayOut(EditorApp.Program("Morning"), EditorApp.Program("Evening Calm", technique: 1, music: 2));
        // The recording keeps its file name after the edit, so only its bytes can show that it was
        // replaced.
        var before = app.RecordingBytes("eveningcalmAudioRecorder3.wav");
        using var output = new StringWriter();

        var failed = new ScenarioRunner(new HeadlessScenarioDriver(app.Host), output).Run(File.ReadAllLines(ScenarioRunnerTests.Scenario("edit-program.txt")));

        Assert.True(failed == 0, output.ToString());
        Assert.Equal(editControls.SavedMessage, app.Status);
        var items = app.ReadInbox().Items;
        // The second program is the one edited, and saving must neither move it nor add a row.
        Assert.Equal(["Morning", "Evening Calm"], items.Select(i => i.Name));
        var edited = items[1];
        Assert.Equal(("Deep Ocean", "deep-ocean.mp3", "audio/music/deep-ocean.mp3", "Breath by Breath"), (edited.Mtitle, edited.Music, edited.Murl, edited.Ititle));
        // Affirmation 4 and the date are checked as well, since the edit must leave them alone.
        Assert.Equal(("I rest in a calm and quiet evening.", "Evening Calm affirmation 4", EditorApp.Date), (edited.Afft3, edited.Afft4, edited.Datime));
        Assert.Equal("eveningcalmAudioRecorder3.wav", edited.Aff3);
        Assert.NotEqual(before, app.RecordingBytes("eveningcalmAudioRecorder3.wav"));
        Assert.Single(app.Backups());
    }
}
