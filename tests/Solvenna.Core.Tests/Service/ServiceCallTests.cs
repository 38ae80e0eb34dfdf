/*
 * Sends service calls to a loopback server that answers with raw HTTP text, and checks what the
 * caller gets, what the user sees and what is logged. Most tests go through Call, which runs
 * ServiceCall.Post on a headless host's scheduler with a fresh label and returns the outcome with
 * that label. Http builds the reply, and the theories vary its status and body; one test drives
 * the built sign-in form instead, to see the same rule on its message line.
 */
using System.Text;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Service;

/// <summary>The one helper every screen calls the service with, against scripted loopback replies.</summary>
public sealed class ServiceCallTests
{
    private const string Connection = ConnectionMessages.CheckInternetConnection;

    /// <summary>
    /// A refusal is no failure: the service answered, so the reply carries its words and nothing is
    /// shown by the helper. With an error status the service's own text is shown if it reads as
    /// such, otherwise the connection message.
    /// </summary>
    public static TheoryData<string, string?, ServiceFailure, string?, string?> Replies => new()
    {
        // what, raw reply (unset: nothing listens), failure, text shown, message of the reply
        { "success", Http("200 OK", "<p>Success|Signed in|17|Ann|Lee|</p>"), ServiceFailure.None, null, "Signed in" },
        { "refusal worded by the service", Http("200 OK", "<p><strong>Wrong password.</strong></p>"), ServiceFailure.None, null, "Wrong password." },
        { "empty body", Http("200 OK", ""), ServiceFailure.EmptyReply, Connection, null },
        { "error status with the service's text", Http("429 Too Many Requests", "Too many sign-in attempts. Please wait a few minutes and try again."),
            ServiceFailure.ErrorStatus, "Too many sign-in attempts. Please wait a few minutes and try again.", null },
        { "error status with a status word", Http("403 Forbidden", "Error|Access denied."), ServiceFailure.ErrorStatus, "Access denied.", null },
        { "error status without a body", Http("500 Internal Server Error", ""), ServiceFailure.ErrorStatus, Connection, null },
        { "error status with a proxy's page", Http("502 Bad Gateway", "<html><body>Bad gateway</body></html>"), ServiceFailure.ErrorStatus, Connection, null },
        { "broken reply", "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nSuccess", ServiceFailure.Request, Connection, null },
        { "nothing listens", null, ServiceFailure.Request, Connection, null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void CallGivesTheCleanedReplyOrAFailureAlreadyShownAndLogged(string what, string? raw, ServiceFailure failure, string? shown, string? message)
    {
        // Only names the case in the test list.
        _ = what;
        // Started even for the case where nothing listens; that case calls another address and
        // leaves this one idle.
        using var http = new ScriptedHttpServer(request => request.Write(raw ?? string.Empty));
        var logs = new RecordingLogs();
        var (outcome, label) = Call(raw is null ? OfflineApp.NoService : http.BaseAddress, ServiceFunctions.GetLogin, logs);

        Assert.Equal(failure, outcome.Failure);
        Assert.Equal(shown, outcome.Shown);
        // Where nothing is to be shown, the label must keep the text Call gave it.
        Assert.Equal(shown ?? "untouched", label.Text);
        Assert.Equal(message, outcome.Reply?.Message);
        if (failure != ServiceFailure.None)
        {
            Assert.Null(outcome.Reply);
            // A failure's log line starts with the function's name, so it can be traced to its
            // call.
            Assert.Contains(logs.Lines, l => l.StartsWith(ServiceFunctions.GetLogin + " ", StringComparison.Ordinal));
        }
        // Checked for successes as well: neither the key's parameter name nor its encoded value
        // may reach the log.
        Assert.DoesNotContain(logs.Lines, l => l.Contains("getKey", StringComparison.Ordinal) || l.Contains(Base64Text.Encode(Key), StringComparison.Ordinal));
    }

    // Replies that are not the service's words, each as the sign-in, profile (settings), problem
    // and share forms get it: the form's message line shows its connection message, never the text.
    public static TheoryData<string, string, string> ForeignReplies()
    {
        // Six shapes for each of four functions make 24 cases. The long text is just one character
        // over the limit, so it pins the boundary.
        var shapes = new Dictionary<string, string>
        {
            ["an HTML error page"] = "<!DOCTYPE html><html><head><title>503</title></head><body><h1>Service Unavailable</h1></body></html>",
            ["a web server's warning naming its path"] = "<br />\n<b>Warning</b>:  include(/var/www/html/wp-config.php): failed to open stream in <b>/var/www/html/index.php</b> on line <b>12</b><br />",
            ["a warning without tags, over lines"] = "Warning: mysqli_connect(): Connection refused in /srv/www/functions.php on line 40\nFatal error: Uncaught Exception",
            ["pages of text"] = new string('x', ReplyShape.MaxMessageLength + 1),
            ["only whitespace"] = " \r\n\t \n",
            ["a byte-order mark and whitespace"] = "\uFEFF \n",
        };
        var data = new TheoryData<string, string, string>();
        foreach (var function in new[] { ServiceFunctions.GetLogin, ServiceFunctions.UpdateUser, ServiceFunctions.GetReportProblem, ServiceFunctions.ShareExport })
        {
            foreach (var (what, body) in shapes)
            {
                data.Add(function, what, body);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ForeignReplies))]
    public void AReplyThatIsNotTheServicesWordsShowsTheConnectionMessage(string function, string what, string body)
    {
        using var http = new ScriptedHttpServer(request => request.Write(Encoding.UTF8.GetBytes(Http("200 OK", body))));
        var logs = new RecordingLogs();

        var (outcome, label) = Call(http.BaseAddress, function, logs);

        Assert.Null(outcome.Reply);
        // Which failure it is stays open here; what counts is that no reply comes through.
        Assert.NotEqual(ServiceFailure.None, outcome.Failure);
        // The wording is looked up by function, so the expectation follows whatever each form
        // uses.
        Assert.Equal(ConnectionMessages.For(function), outcome.Shown);
        // Compared through True so that a failure can name the shape and the text that slipped
        // through.
        Assert.True(ConnectionMessages.For(function) == label.Text, what + " showed: " + label.Text);
        // Neither is its text logged: a server path stays out of the log too.
        Assert.DoesNotContain(logs.Lines, l => l.Contains("/var/www", StringComparison.Ordinal) || l.Contains("/srv/www", StringComparison.Ordinal));
    }

    // The same as the sign-in form meets it: its message line, not only the helper's label.
    [Theory]
    [InlineData("<html><head><title>502 Bad Gateway</title></head><body><center><h1>502 Bad Gateway</h1></center><hr><center>nginx</center></body></html>")]
    [InlineData("<br />\n<b>Warning</b>:  Undefined variable $user in <b>/var/www/html/functions.php</b> on line <b>88</b><br />")]
    [InlineData(" \r\n ")]
    public void TheSignInFormShowsTheConnectionMessageForAReplyThatIsNotTheServices(string body)
    {
        // The running app may ask for other things too; only the sign-in request gets the body
        // under test, the rest a not-found reply.
        using var http = new ScriptedHttpServer(request => request.Target.Contains("getFunc=getLogin", StringComparison.Ordinal)
            ? request.Write(Encoding.UTF8.GetBytes(Http("200 OK", body)))
            : request.NotFound());
        using var data = new TempDataDirectory();
        // Unlike in Call, the screens are built here, since the form itself is under test.
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = http.BaseAddress, AccessKey = Key }, new RecordingLogs());
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm"), 30), "the sign-in form never showed");
        host.Get<TextInput>("LoginForm/UserID").Text = "ann@example.org";
        host.Get<TextInput>("LoginForm/UserPassword").Text = "a long password";

        Assert.True(host.Click("LoginForm/LoginNow"));
        // The connecting text is an interim one, so wait until the form is up with another text in
        // its place.
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && host.Get<Label>("LoginForm/ErrorText").Text != AccountMessagesConnecting, 20));

        Assert.Equal(Connection, host.Get<Label>("LoginForm/ErrorText").Text);
    }

    private const string AccountMessagesConnecting = Solvenna.Core.Accounts.AccountMessages.ConnectingToServer;

    /// <summary>
    /// The byte-order mark and the tags go, while entities such as &amp;lt; stay as they were sent.
    /// Only the reply that starts with Success| counts as a success, and its message is the field
    /// after that word; the others are the service's words as a whole, with IsSuccess false.
    /// </summary>
    [Theory]
    [InlineData(ServiceFunctions.GetLogin, "\uFEFFSuccess|Signed in|17|Ann|Lee|", true, "Signed in")]
    [InlineData(ServiceFunctions.GetReportProblem, "\uFEFF Thank you. Your report number is 7.", false, "Thank you. Your report number is 7.")]
    [InlineData(ServiceFunctions.ShareExport, "\uFEFF<p><strong>There is no Solvenna account for a@b.example.</strong> Ask them to create one.</p>", false,
        "There is no Solvenna account for a@b.example. Ask them to create one.")]
    [InlineData(ServiceFunctions.UpdateUser, "<p>Names can have at most 100 characters and cannot contain | [ \\ &lt; or &gt;.</p>", false,
        "Names can have at most 100 characters and cannot contain | [ \\ &lt; or &gt;.")]
    public void AByteOrderMarkIsNoPartOfTheReplyAndTheServicesOwnWordsStillShow(string function, string body, bool success, string message)
    {
        using var http = new ScriptedHttpServer(request => request.Write(Encoding.UTF8.GetBytes(Http("200 OK", body))));

        var (outcome, _) = Call(http.BaseAddress, function, new RecordingLogs());

        Assert.Equal(ServiceFailure.None, outcome.Failure);
        Assert.Equal(success, outcome.Reply!.IsSuccess);
        Assert.Equal(message, outcome.Reply.Message);
    }

    /// <summary>
    /// The same status and kind of text would be shown for a sign-in; for GetValidUser the outcome
    /// has nothing to show and the text goes to the log alone.
    /// </summary>
    [Fact]
    public void VerificationFailuresGoToTheLogOnly()
    {
        using var http = new ScriptedHttpServer(request => request.Write(Http("429 Too Many Requests", "Slow down.")));
        var logs = new RecordingLogs();

        var (outcome, label) = Call(http.BaseAddress, ServiceFunctions.GetValidUser, logs);

        Assert.Equal(ServiceFailure.ErrorStatus, outcome.Failure);
        Assert.Null(outcome.Shown);
        Assert.Equal("untouched", label.Text);
        Assert.Contains(logs.Lines, l => l.Contains("Slow down.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The configuration and the call use this same value, so the search through the log looks for
    /// the key that was really in play.
    /// </summary>
    private const string Key = "ServiceCallKey0123456789abcdefghijABCDEFGHIJ123";

    /// <summary>
    /// The length is counted in UTF-8 bytes, not characters: a byte-order mark, a space and a line
    /// feed are three characters but five bytes. Counting characters would cut such a body short.
    /// Callers with text beyond ASCII also encode the whole reply as UTF-8 to match.
    /// </summary>
    private static string Http(string status, string body)
    {
        var bytes = Encoding.UTF8.GetByteCount(body);
        return $"HTTP/1.1 {status}\r\nContent-Length: {bytes}\r\nConnection: close\r\n\r\n{body}";
    }

    /// <summary>
    /// Runs one call to its end and gives back the outcome and the label it may have written to.
    /// The host and its data folder are disposed on return, so callers look only at these two and
    /// at the logs they passed in.
    /// </summary>
    private static (ServiceOutcome Outcome, Label Label) Call(string baseAddress, string function, RecordingLogs logs)
    {
        using var data = new TempDataDirectory();
        // No screens are needed: the host only lends its scheduler, web platform and log.
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = baseAddress, AccessKey = Key }, logs, build: false);
        var stat = new StatScript { url = baseAddress + "/solvenna-mobile-app-functions/", key = Key };
        var label = new Label { Text = "untouched" };
        var log = host.Runtime.Log;
        ServiceOutcome? outcome = null;
        IWebRequest? sent = null;
        // One placeholder for each field the function declares, so the values match its fields in
        // number.
        var values = ServiceFunctions.FieldsOf(function).Select(_ => (string?)"x").ToArray();
        host.Scheduler.Start(new TaskGroup(), async () => outcome = await ServiceCall.Post(host.Platform.Web, stat, log, function, values, label, sent: r => sent = r));
        // The sent callback must have run by the time Start returns; if it had not, the null would
        // count as done and fail here.
        Assert.False(sent?.IsDone ?? true); // handed over while it runs, for a progress display
        // The reply arrives only while the host is being run, and the limit turns a call that
        // hangs into a failed test.
        Assert.True(host.RunUntil(() => outcome is not null, 40), "The call never ended");
        return (outcome!, label);
    }
}
