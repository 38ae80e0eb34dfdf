/*
 * Runs the app against the service behind a counting proxy to check that a refresh fetches full
 * audio files again, for one program from the editor or for the whole inbox from the settings
 * script. Each test puts files on the service, lays out saved programs, starts the refresh and
 * runs the host until its message or files appear. It then checks the cache folder Audios, the
 * progress display and the number of downloads. The server is shared by the whole class, so its
 * files and request counts outlive a test; counts are therefore compared with a reading taken just
 * before the refresh.
 */
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Media;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>Downloading again the full technique and music of the edited program, and of every saved program, from the real service.</summary>
public sealed class InboxAudioRefreshTests(EditorServer server) : IClassFixture<EditorServer>
{
    // Real sound (what is not audio is never kept), whatever name the catalogue gives it.
    private static readonly byte[] s_technique = TestAudio.Wav(150_000);
    /// <summary>
    /// Its length differs from the technique's, so the byte comparisons would catch one file saved
    /// under the other's name.
    /// </summary>
    private static readonly byte[] s_music = TestAudio.Wav(100_000);

    [Fact]
    public void TheEditorDownloadsTheProgramsTechniqueAndMusicAgainAndSaysWhenBothHaveArrived()
    {
        using var app = new EditorApp(server);
        server.Put("audio/inductions/body-release.mp3", s_technique);
        server.Put("audio/music/deep-ocean.mp3", s_music);
        app.LayOut(EditorApp.Program("Morning", technique: 2, music: 3));
        Directory.CreateDirectory(app.Data.File("Audios"));
        // A stale technique is in the cache while the music is missing, so the test covers both
        // replacing a file and adding one.
        File.WriteAllBytes(app.Data.File("Audios/body-release.mp3"), [1, 2, 3]);
        app.Edit(1);
        // Read after the editor has opened, so that only requests made by the refresh count
        // towards the expected one more of each.
        var asked = (Technique: server.Downloads("audio/inductions/body-release.mp3"), Music: server.Downloads("audio/music/deep-ocean.mp3"));

        Assert.True(app.Host.Click("EditForm/UpdateInboxAudios"));
        Assert.Equal(AudioRefresh.Waiting, app.Info);
        Assert.True(app.Host.IsShown("EditForm/DownloadProgress"));
        Assert.True(app.Host.RunUntil(() => app.Info == AudioRefresh.Complete, 10), "the refresh never completed: " + app.Info);

        Assert.False(app.Host.IsShown("EditForm/DownloadProgress"));
        Assert.Equal(s_technique, File.ReadAllBytes(app.Data.File("Audios/body-release.mp3")));
        Assert.Equal(s_music, File.ReadAllBytes(app.Data.File("Audios/deep-ocean.mp3")));
        Assert.Equal((asked.Technique + 1, asked.Music + 1), (server.Downloads("audio/inductions/body-release.mp3"), server.Downloads("audio/music/deep-ocean.mp3")));
        var main = app.Host.Get<editControls>("EditScript");
        // Once completion is announced, neither arrival flag may still be set.
        Assert.False(main.musicdownloaded || main.inductiondownloaded);
        Assert.True(main.skipZip);
    }

    [Fact]
    public void ADownloadThatFailsSaysSoHidesTheProgressAndLeavesTheCachedFile()
    {
        using var app = new EditorApp(server);
        // Only the technique is put on the service. No test in this class puts morning-light.ogg
        // there; doing so would break the tests that need its download to fail, because the server
        // is shared.
        server.Put("audio/inductions/quiet-garden.wav", s_technique);
        app.LayOut(EditorApp.Program("Morning", technique: 3, music: 4));
        Directory.CreateDirectory(app.Data.File("Audios"));
        File.WriteAllBytes(app.Data.File("Audios/morning-light.ogg"), [7, 7, 7]);
        app.Edit(1);

        var asked = server.Downloads("audio/music/morning-light.ogg");
        Assert.True(app.Host.Click("EditForm/UpdateInboxAudios"));
        // The request is counted when it is made, before the app has dealt with the answer, so the
        // message is awaited as well.
        Assert.True(app.Host.RunUntil(() => server.Downloads("audio/music/morning-light.ogg") == asked + 1 && app.Info == AudioFetches.EditorError, 10), app.Info);
        // Runs on after the error so that a technique still on its way can arrive and try to
        // change the message.
        app.Host.Run(3);

        Assert.False(app.Host.IsShown("EditForm/DownloadProgress"));
        // The technique's arrival, before or after the failure, does not cover the error.
        Assert.Equal(AudioFetches.EditorError, app.Info);
        Assert.Equal(s_technique, File.ReadAllBytes(app.Data.File("Audios/quiet-garden.wav")));
        Assert.Equal([7, 7, 7], File.ReadAllBytes(app.Data.File("Audios/morning-light.ogg")));
        // No file whose name starts with a dot may be left beside the cached ones.
        Assert.Empty(Directory.GetFiles(app.Data.File("Audios"), ".*"));
    }

    [Fact]
    public void AProgramWithoutMusicHasNothingToRefreshAndSaysSo()
    {
        using var app = new EditorApp(server);
        // Indexes 7 and 8 are where EditorApp.Program puts the music's file name and its address.
        // The technique stays filled in, so the unchanged download count also shows that a program
        // lacking only its music is not half refreshed.
        var program = EditorApp.Program("Morning").ToSchemaOrder().ToArray();
        (program[7], program[8]) = (string.Empty, string.Empty);
        app.LayOut(InboxItems.FromSchemaOrder(program));
        app.Edit(1);
        var before = server.AllDownloads().Count;

        Assert.True(app.Host.Click("EditForm/UpdateInboxAudios"));
        app.Host.Run(1);

        Assert.Equal(AudioRefresh.NothingInProgram, app.Info);
        Assert.False(app.Host.IsShown("EditForm/DownloadProgress"));
        Assert.Equal(before, server.AllDownloads().Count);
    }

    [Fact]
    public void TheInboxRefreshFetchesEveryFileOnceHoweverManyProgramsShareIt()
    {
        using var app = new EditorApp(server);
        server.Put("audio/inductions/breath-by-breath.ogg", s_technique);
        server.Put("audio/music/evening-drift.ogg", s_music);
        server.Put("audio/music/no-music.mp3", s_music);
        var noMusic = EditorApp.Program("Quiet", technique: 2).ToSchemaOrder().ToArray();
        (noMusic[7], noMusic[8]) = (string.Empty, string.Empty);
        // The four programs name seven files in all, but only three are to be fetched: the repeats
        // collapse, and body-release.mp3 is left out because its program has no music. The track
        // titled "- No Music" is an ordinary file and is fetched, unlike an empty music field.
        app.LayOut(
            EditorApp.Program("Morning", technique: 1, music: 2),
            EditorApp.Program("Evening", technique: 1, music: 1),
            InboxItems.FromSchemaOrder(noMusic),
            EditorApp.Program("Sunday", technique: 1, music: 2));
        var before = server.AllDownloads().Count;

        app.Host.Get<settingsControl>("SettingsScript").UpdateInboxAudios();
        Assert.Equal(AudioRefresh.Waiting, app.Host.Get<Label>("SettingsForm/problemerrormsg").Text);
        // The refresh is called on the script without opening the settings form, so the progress
        // need only be visible if the form is.
        Assert.True(app.Host.IsShown("SettingsForm/DownloadProgress") || !app.Host.IsShown("SettingsForm"));
        Assert.True(app.Host.RunUntil(() => File.Exists(app.Data.File("Audios/evening-drift.ogg")) && File.Exists(app.Data.File("Audios/no-music.mp3")) &&
            File.Exists(app.Data.File("Audios/breath-by-breath.ogg")), 10));
        // The files can exist before the last arrival has been handled, so the host runs on before
        // the message is read.
        app.Host.Run(2);
        Assert.Equal(AudioRefresh.Complete, app.Host.Get<Label>("SettingsForm/problemerrormsg").Text);
        // Reads the object's own flag, since a closed settings form could hide the progress even
        // if it had been left on.
        Assert.False(app.Host.Find("SettingsForm/DownloadProgress")!.ActiveSelf);

        // Skips what earlier tests downloaded and sorts the rest, as the order of requests is not
        // what is tested. A file fetched twice would appear twice and fail the comparison.
        Assert.Equal(["audio/inductions/breath-by-breath.ogg", "audio/music/evening-drift.ogg", "audio/music/no-music.mp3"],
            server.AllDownloads().Skip(before).Order(StringComparer.Ordinal));
        Assert.Equal(s_technique, File.ReadAllBytes(app.Data.File("Audios/breath-by-breath.ogg")));
        Assert.False(File.Exists(app.Data.File("Audios/body-release.mp3")));
        Assert.Equal(app.InboxPath, app.Host.Get<settingsControl>("SettingsScript").fileinboxpath);
    }

    [Fact]
    public void AnInboxRefreshWithAFileTheServiceLacksEndsOnItsErrorAndNeverSaysComplete()
    {
        using var app = new EditorApp(server);
        server.Put("audio/inductions/body-release.mp3", s_technique);
        server.Put("audio/music/evening-drift.ogg", s_music);
        // The programs share a technique the service has, and only the second one's music is
        // missing, so one failure has to outweigh two successes.
        app.LayOut(EditorApp.Program("Morning", technique: 2, music: 2), EditorApp.Program("Evening", technique: 2, music: 4));
        var message = app.Host.Get<Label>("SettingsForm/problemerrormsg");
        var seen = new List<string>();
        var asked = server.Downloads("audio/music/morning-light.ogg");

        app.Host.Get<settingsControl>("SettingsScript").UpdateInboxAudios();
        Assert.True(app.Host.RunUntil(() =>
        {
            // Notes the message at each poll, so that a completion shown briefly and then covered
            // by the error is still caught.
            seen.Add(message.Text);
            return File.Exists(app.Data.File("Audios/body-release.mp3")) && File.Exists(app.Data.File("Audios/evening-drift.ogg")) &&
                server.Downloads("audio/music/morning-light.ogg") == asked + 1 && message.Text == AudioFetches.EditorError;
        }, 10), message.Text);
        app.Host.Run(2);

        Assert.Equal(AudioFetches.EditorError, message.Text);
        Assert.DoesNotContain(AudioRefresh.Complete, seen);
        Assert.False(File.Exists(app.Data.File("Audios/morning-light.ogg")));
    }

    [Theory]
    [InlineData("no inbox file")]
    [InlineData("no items")]
    [InlineData("guest")]
    public void WithoutSavedProgramsTheInboxRefreshFetchesNothing(string inbox)
    {
        using var app = new EditorApp(server, guest: inbox == "guest");
        if (inbox == "no items")
        {
            // Called without items, this writes an inbox that holds no programs, unlike the case
            // where no inbox file is written.
            app.LayOut();
        }
        var before = server.AllDownloads().Count;

        app.Host.Get<settingsControl>("SettingsScript").UpdateInboxAudios();
        app.Host.Run(2);

        Assert.Equal(before, server.AllDownloads().Count);
        // The folder may be missing or empty; testing for it first keeps GetFiles from throwing
        // when it is missing.
        Assert.False(Directory.Exists(app.Data.File("Audios")) && Directory.GetFiles(app.Data.File("Audios")).Length > 0);
    }
}
