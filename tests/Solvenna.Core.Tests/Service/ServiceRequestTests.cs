/*
 * Covers how service requests are framed, first on paper and then against a running server. The
 * first two tests compare addresses and form fields with expected values, using a
 * RecordingWebClient that only remembers what it was given. The third starts SolvennaServer on a
 * temporary directory and walks through account creation, sign-in, export, import and an audio
 * download, each step pumped to its end by Run. Later steps reuse the user id returned by the
 * first.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Platform.Headless;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;
using Solvenna.Server;

namespace Solvenna.Core.Tests.Service;

public sealed class ServiceRequestTests
{
    [Fact]
    public void KeyAndAudioAddressKeepPlusAndSlashInTheQuery()
    {
        // "???>>>" is chosen because its Base64 form, Pz8/Pj4+, contains both a slash and a plus.
        // They must stand in the query as they are, not percent-encoded.
        Assert.Equal("https://s.example/f/?getFunc=getLogin&getKey=Pz8/Pj4+", FunctionAddress.Of("https://s.example/f/", "getLogin", "???>>>"));
        Assert.Equal("https://s.example/f/?getFunc=downloadAudio&getKey=a2V5&audio=YXVkaW8vw6l+w6k/Lm9nZw==",
            FunctionAddress.DownloadAudio("https://s.example/f/", "key", "audio/é~é?.ogg"));
        // The form meant for logs leaves out the key parameter altogether.
        Assert.Equal("https://s.example/f/?getFunc=exportInbox", FunctionAddress.ForLog("https://s.example/f/", "exportInbox"));
    }

    [Fact]
    public void FieldsGoBase64InTheTablesOrderAndAnArchiveMakesItMultipart()
    {
        var web = new RecordingWebClient();
        // Values are matched to field names by position, so their order must follow the function's
        // table. The null stands for a value that is not given.
        ServiceRequest.Post(web, "u/", "k", ServiceFunctions.UpdateUser, ["id", "old@x.org", "new@x.org", null, "Lee"]);
        Assert.Equal(["userID", "Email", "NewEmail", "NewFirst", "NewLast"], web.Fields.Select(f => f.Key));
        // Null is sent as an empty value and not dropped, so the table's five fields all arrive.
        Assert.Equal(["id", "old@x.org", "new@x.org", "", "Lee"], web.Fields.Select(f => Base64Text.Decode(f.Value)));
        Assert.Null(web.File);

        var archive = new FormFile(ServiceFunctions.FileField, "17_Solvenna_App_Export.flz", [1, 2]);
        ServiceRequest.Post(web, "u/", "k", ServiceFunctions.ExportInbox, ["17", "a@x.org"], archive);
        // Passing a file switches from PostForm to PostMultipart, the only path that records one.
        Assert.Same(archive, web.File);
        Assert.Equal("u/?getFunc=exportInbox&getKey=aw==", web.Address);

        // Sign-in has two fields; a list of the wrong length is refused before anything is sent.
        Assert.Throws<ArgumentException>(() => ServiceRequest.Post(web, "u/", "k", ServiceFunctions.GetLogin, ["only one"]));
    }

    [Fact]
    public async Task FramedRequestsAreUnderstoodByTheRealService()
    {
        const string key = "ServiceRequestTestKey0123456789abcdefghijABCDEF";
        var data = Path.Combine(Path.GetTempPath(), "solvenna-core-service", Guid.NewGuid().ToString("N"));
        // The data directory has a fresh name for each run, so accounts left by an earlier run
        // cannot collide with the one created here.
        await using var server = await SolvennaServer.StartAsync(new ServerOptions { DataDirectory = data, AccessKey = key, PasswordIterations = 1000 });
        var scheduler = new Scheduler(new VirtualClock(), NullLogger.Instance);
        using var web = new HttpWebClient(scheduler);
        var url = server.MainUrl + "/solvenna-mobile-app-functions/";
        try
        {
            // Plus, slash and a non-ASCII letter are characters that a mistake in form or text
            // encoding would alter; the name read back from the reply must still be "Änn".
            var created = Run(scheduler, ServiceRequest.Post(web, url, key, ServiceFunctions.GetCreateAccount, ["ann+1@example.org", "pass/word+", "Änn", ""]));
            var reply = ServiceRequest.Reply(created, ServiceFunctions.GetCreateAccount);
            Assert.True(reply.IsSuccess, reply.Text);
            Assert.Equal("Änn", reply.Field(3));

            var login = ServiceRequest.Reply(Run(scheduler, ServiceRequest.Post(web, url, key, ServiceFunctions.GetLogin, ["ann+1@example.org", "pass/word+"])), ServiceFunctions.GetLogin);
            // Field 2 is the user id. Sign-in must return the one that account creation gave,
            // which also shows that the password arrived intact.
            Assert.Equal(reply.Field(2), login.Field(2));

            byte[] archive = [(byte)'P', (byte)'K', 5, 6, 0, 0];
            var export = Run(scheduler, ServiceRequest.Post(web, url, key, ServiceFunctions.ExportInbox, [reply.Field(2), "ann+1@example.org"],
                new FormFile(ServiceFunctions.FileField, reply.Field(2) + "_Solvenna_App_Export.flz", archive)));
            Assert.True(ServiceRequest.Reply(export, ServiceFunctions.ExportInbox).IsSuccess, export.Text);

            // The archive comes back into a file of the folder it is meant for, not into memory.
            var import = Path.Combine(data, "app", "Import");
            // ReplyBody.File names a folder, not a file. The reply leaves Bytes empty and reports
            // the path it wrote in BodyFile, whose content must equal the six bytes uploaded
            // above.
            var imported = Run(scheduler, ServiceRequest.Post(web, url, key, ServiceFunctions.ImportInbox,
                [reply.Field(2), "ann+1@example.org", reply.Field(2) + "_Solvenna_App_Export.flz"], body: ReplyBody.File(import)));
            Assert.Empty(imported.Bytes);
            Assert.Equal(import, Path.GetDirectoryName(imported.BodyFile));
            Assert.Equal(archive, File.ReadAllBytes(imported.BodyFile!));

            var audio = Run(scheduler, ServiceRequest.DownloadAudio(web, url, key, "audio/previews/no-music-preview.wav"));
            Assert.Equal(audio.GetResponseHeader("Content-Length"), audio.Bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Pumps the scheduler until the request is done, then insists that it ended without an error,
    /// so callers can read the reply at once. Each round waits up to 200 ms for posted work and
    /// then runs what is due.
    /// </summary>
    private static IWebRequest Run(Scheduler scheduler, IWebRequest request)
    {
        // Measured on the system clock, because the server answers in real time while the
        // scheduler is built on a VirtualClock.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            scheduler.WaitForPost(TimeSpan.FromMilliseconds(200));
            scheduler.RunDue();
        }
        Assert.True(request.IsDone, "The request did not finish");
        Assert.Null(request.Error);
        return request;
    }

    /// <summary>
    /// Remembers the arguments of the latest post and sends nothing. Both post methods return null,
    /// so a test using this client must not touch the returned request.
    /// </summary>
    private sealed class RecordingWebClient : IWebClient
    {
        public string? Address { get; private set; }
        public IReadOnlyList<KeyValuePair<string, string>> Fields { get; private set; } = [];
        public FormFile? File { get; private set; }

        public IWebRequest Get(string address, ReplyBody? body = null) => throw new NotSupportedException();

        /// <summary>
        /// Clears File as well, so a null there after a call proves that the plain form path was
        /// taken, even if an earlier call had carried a file.
        /// </summary>
        public IWebRequest PostForm(string address, IReadOnlyList<KeyValuePair<string, string>> fields, ReplyBody? body = null)
        {
            (Address, Fields, File) = (address, fields, null);
            return null!;
        }

        public IWebRequest PostMultipart(string address, IReadOnlyList<KeyValuePair<string, string>> fields, FormFile file, ReplyBody? body = null)
        {
            (Address, Fields, File) = (address, fields, file);
            return null!;
        }
    }
}
