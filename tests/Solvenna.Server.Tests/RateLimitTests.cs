/*
 * Runs the service with small limits and checks over HTTP which calls get through: those counted
 * per client address, uploads counted per account, and uploads running at the same moment. Rate
 * windows are passed by moving the service's clock, while the test of simultaneous uploads runs in
 * real time and reads the metrics page to see that an upload is under way. Call and Export send
 * the requests, and HeldContent keeps one upload open until its test releases it.
 */
using System.Net;
using Solvenna.Core.AppState;

namespace Solvenna.Server.Tests;

/// <summary>The limits per client address and per account, on the service's clock.</summary>
[Collection(MetricsCollection.Name)]
public sealed class RateLimitTests
{
    /// <summary>
    /// The window serves twice in the test: as the Retry-After value expected on refusal, and as
    /// the time to advance before the address is let in again.
    /// </summary>
    public static TheoryData<string, int, int> AddressLimits => new()
    {
        // function, permits, window in minutes
        { "getCreateAccount", 3, 60 },
        { "getResetPassword", 3, 60 },
        { "getLogin", 4, 1 },
    };

    /// <summary>
    /// Every call gets its own number and so names another user, which leaves the address as the
    /// thing the calls share. With 4 permits, calls 0 to 3 pass, 4 is refused, 5 passes from the
    /// other address, and 6 passes once the window is over.
    /// </summary>
    [Theory]
    [MemberData(nameof(AddressLimits))]
    public async Task EachAddressGetsSoManyCallsAWindowAndOtherAddressesAreNotCounted(string function, int permits, int minutes)
    {
        await using var service = await TestService.Start(o =>
        {
            // The client address is taken from the X-Forwarded-For header that Call sets, which
            // counts only when it comes from a listed proxy.
            o.TrustedProxies = [IPAddress.Loopback];
            // One number for all three limits, so a row need not say which option governs its
            // function.
            o.AccountsPerAddressPerHour = o.ResetMailsPerAddressPerHour = o.SignInsPerAddressPerMinute = permits;
        });
        for (var i = 0; i < permits; i++)
        {
            using var allowed = await Call(service, function, "198.51.100.1", i);
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }
        using (var refused = await Call(service, function, "198.51.100.1", permits))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Contains("try again", await refused.Content.ReadAsStringAsync());
            // The clock has not been moved since the first call, so the whole window is still to
            // wait.
            Assert.Equal(TimeSpan.FromMinutes(minutes), refused.Headers.RetryAfter?.Delta);
        }
        using (var other = await Call(service, function, "198.51.100.2", permits + 1))
        {
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }
        service.Time.Advance(TimeSpan.FromMinutes(minutes));
        using var again = await Call(service, function, "198.51.100.1", permits + 2);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    [Fact]
    public async Task EachAccountGetsSoManyUploadsAnHour()
    {
        await using var service = await TestService.Start(TestStore.Postgres, o => o.UploadsPerAccountPerHour = 3);
        var ann = await service.CreateAccount("ann@example.org");
        var bob = await service.CreateAccount("bob@example.org");
        for (var i = 0; i < 3; i++)
        {
            Assert.StartsWith("Success", await Export(service, ann, "ann@example.org", HttpStatusCode.OK));
        }
        Assert.Contains("Too many uploads", await Export(service, ann, "ann@example.org", HttpStatusCode.TooManyRequests));
        // Bob's upload passes at the same clock time as Ann's refusal, which shows that the count
        // belongs to the account.
        Assert.StartsWith("Success", await Export(service, bob, "bob@example.org", HttpStatusCode.OK));
        service.Time.Advance(TimeSpan.FromHours(1));
        Assert.StartsWith("Success", await Export(service, ann, "ann@example.org", HttpStatusCode.OK));
    }

    [Fact]
    public async Task UploadsBeyondTheOnesAtOnceWaitTheirTurnAndBeyondTheQueueAreTurnedAway()
    {
        await using var service = await TestService.Start(TestStore.Postgres, o =>
        {
            o.MaxConcurrentUploads = 1;
            o.UploadQueueLength = 1;
        });
        var ann = await service.CreateAccount("ann@example.org");
        // The first upload sends its fields and the start of its archive, then holds its body open.
        var release = new TaskCompletionSource();
        // The held part comes last, so the form's fields are sent before the body stalls.
        var slow = new MultipartFormDataContent
        {
            { new StringContent(Base64Text.Encode(ann)), "userID" },
            { new StringContent(Base64Text.Encode("ann@example.org")), "Email" },
            { new HeldContent(TestService.Archive("slow", padding: 200_000), release.Task), "file", "archive.flz" },
        };
        // Not awaited here, as the reply can only come after the release below.
        var first = service.Http.PostAsync(TestService.FunctionAddress("exportInbox"), slow);
        // The first upload must hold the only slot before the second is sent, or the second could
        // take it.
        await Poll.Until(async () => (await Metric(service, "solvenna_uploads_in_flight")) == 1, "the first upload under way");

        var queued = Task.Run(() => Export(service, ann, "ann@example.org", HttpStatusCode.OK));
        // Real time for the second upload to reach the queue. It has to fill the single waiting
        // place before the third is sent, because that is what gets the third turned away.
        await Task.Delay(200);
        Assert.False(queued.IsCompleted);
        Assert.Contains("busy", await Export(service, ann, "ann@example.org", HttpStatusCode.ServiceUnavailable));

        release.SetResult();
        using (var done = await first)
        {
            Assert.StartsWith("Success", await done.Content.ReadAsStringAsync());
        }
        Assert.StartsWith("Success", await queued);
    }

    /// <summary>
    /// The last case serves getLogin with a guessed password. The test still expects status 200, so
    /// a failed sign-in is not told by the status code.
    /// </summary>
    private static Task<HttpResponseMessage> Call(TestService service, string function, string client, int n)
    {
        (string, string)[] fields = function switch
        {
            "getCreateAccount" => [("userID", $"new{n}@example.org"), ("userPass", "correct horse"), ("FN", "N"), ("LN", "")],
            "getResetPassword" => [("userID", $"someone{n}@example.org")],
            _ => [("userID", $"someone{n}@example.org"), ("userPass", "guess")],
        };
        var request = new HttpRequestMessage(HttpMethod.Post, TestService.FunctionAddress(function))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, Base64Text.Encode(f.Item2)))),
        };
        request.Headers.Add("X-Forwarded-For", client);
        return service.Http.SendAsync(request);
    }

    private static async Task<string> Export(TestService service, string user, string email, HttpStatusCode expected)
    {
        using var response = await service.Post("exportInbox", [("userID", user), ("Email", email)], TestService.Archive("export"));
        Assert.Equal(expected, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    private static async Task<double> Metric(TestService service, string name)
    {
        var text = await service.Http.GetStringAsync("/metrics");
        // The second condition skips longer metric names that begin with this one and an
        // underscore. A line such as "name 1" is split at the space and gives 1; a metric not
        // listed counts as 0.
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal) && !l.StartsWith(name + "_", StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>An archive part that sends its first bytes, then waits before it sends the rest.</summary>
    private sealed class HeldContent(byte[] bytes, Task release) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(bytes.AsMemory(0, 1000));
            await stream.FlushAsync();
            // A trickle while held (2 KB/s), so the server's slowest allowed body rate never ends the
            // upload however long a busy machine keeps the test from going on; its last bytes wait.
            var sent = 1000;
            // More than 1000 bytes stay back until the release. With 3000 bytes, 1500 < 2000 lets
            // one step through, then 2000 < 2000 ends the loop with 1500 unsent.
            while (!release.IsCompleted && sent + 500 < bytes.Length - 1000)
            {
                await Task.WhenAny(release, Task.Delay(250));
                await stream.WriteAsync(bytes.AsMemory(sent, 500));
                await stream.FlushAsync();
                sent += 500;
            }
            await release;
            await stream.WriteAsync(bytes.AsMemory(sent));
        }

        /// <summary>
        /// The full length is announced up front, so the pieces written above must add up to
        /// exactly this many bytes.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
