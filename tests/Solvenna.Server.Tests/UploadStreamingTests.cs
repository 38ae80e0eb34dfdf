/*
 * Sends ten large archives at once to a server in a process of its own, and watches that process
 * from outside while they arrive. A background task samples its resident memory and the bytes in
 * its temp and data folders, keeping the highest values. Once the uploads are done and the sampler
 * has stopped, each archive is fetched back and compared by hash, and then the peaks are checked.
 * Memory is read from /proc, so the test needs Linux.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Xunit.Abstractions;

namespace Solvenna.Server.Tests;

/// <summary>Large uploads on PostgreSQL: streamed into the database as they arrive, never kept on the instance's disk.</summary>
public sealed class UploadStreamingTests(ITestOutputHelper output)
{
    private const int Uploads = 10;
    /// <summary>
    /// 90 MB each, so the ten uploads together come to 900 MB.
    /// </summary>
    private const int ArchiveBytes = 90 * 1024 * 1024;

    [Fact]
    public async Task TenParallelLargeUploadsWriteNothingOutsideTheDatabaseAndKeepMemoryBounded()
    {
        var cluster = await PostgresCluster.Instance;
        var database = await cluster.CreateDatabase();
        // Where ASP.NET Core would spool a form it buffers (its temp folder), and the instance's data folder.
        var temp = Path.Combine(Path.GetTempPath(), "solvenna-server-tests", "spool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            // A separate process keeps the archives, which this test holds in memory, out of the
            // measured figure.
            using var service = await ServiceProcess.Start(database, passwordIterations: 1000, new Dictionary<string, string>
            {
                ["TMPDIR"] = temp,
                ["ASPNETCORE_TEMP"] = temp,
            });
            // The default timeout of 100 seconds could cut off a slow parallel upload.
            using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromMinutes(5) };
            var ids = new string[Uploads];
            for (var u = 0; u < Uploads; u++)
            {
                // The reply is split at "|" and the new user id is its third field. An error reply
                // may have fewer fields and would then fail at this index.
                ids[u] = (await Call(http, "getCreateAccount", null, ("userID", Email(u)), ("userPass", "correct horse"), ("FN", "U"), ("LN", "")))
                    .Split('|')[2];
            }
            var archives = Enumerable.Range(0, Uploads).Select(Archive).ToArray();
            // Taken after the accounts exist, so the memory used for start-up and sign-up is part
            // of the baseline and not of the growth.
            var startRss = Rss(service.ProcessId);

            long peakRss = 0;
            var peakSpooled = 0L;
            using var sampling = new CancellationTokenSource();
            // The sampler alone writes the two peaks, and they are read only after it has been
            // awaited, so they need no lock.
            var sampler = Task.Run(async () =>
            {
                while (!sampling.IsCancellationRequested)
                {
                    peakRss = Math.Max(peakRss, Rss(service.ProcessId));
                    peakSpooled = Math.Max(peakSpooled, FilesUnder(temp) + FilesUnder(service.DataDirectory));
                    await Task.Delay(20);
                }
            });
            var replies = await Task.WhenAll(Enumerable.Range(0, Uploads).Select(u =>
                Call(http, "exportInbox", archives[u], ("userID", ids[u]), ("Email", Email(u)))));
            await sampling.CancelAsync();
            // Waiting for the sampler makes the peaks final and brings up any exception it met.
            await sampler;

            Assert.All(replies, reply => Assert.StartsWith("Success", reply));
            for (var u = 0; u < Uploads; u++)
            {
                using var imported = await http.PostAsync(TestService.FunctionAddress("importInbox"),
                    new FormUrlEncodedContent([new("userID", Core.AppState.Base64Text.Encode(ids[u])), new("userPass", ""),
                        new("Email", Core.AppState.Base64Text.Encode(Email(u)))]));
                Assert.Equal(HttpStatusCode.OK, imported.StatusCode);
                // Each user's archive has different bytes, so an archive stored under the wrong
                // user fails here as well as a damaged one.
                Assert.Equal(SHA256.HashData(archives[u]), SHA256.HashData(await imported.Content.ReadAsStreamAsync()));
            }
            output.WriteLine($"RSS before {startRss / 1048576} MB, peak during the uploads {peakRss / 1048576} MB; " +
                             $"{Uploads} x {ArchiveBytes / 1048576} MB sent; bytes in files outside the database at most {peakSpooled}");
            Assert.Equal(0, peakSpooled);
            // Holding the uploads (900 MB) would show far above this; streaming keeps the growth near one chunk per upload in flight.
            Assert.True(peakRss - startRss < 300L * 1024 * 1024, $"RSS grew by {(peakRss - startRss) / 1048576} MB");
        }
        finally
        {
            await cluster.DropDatabase(database);
            Directory.Delete(temp, recursive: true);
        }
    }

    private static string Email(int user) => $"upload{user}@example.org";

    // A stored zip's first bytes and random bytes after them: nothing along the way can shrink it.
    private static byte[] Archive(int user)
    {
        var bytes = new byte[ArchiveBytes];
        // The seed is the user number: the same user gets the same bytes on each run, and
        // different users get different ones.
        new Random(user).NextBytes(bytes);
        "PK\u0003\u0004"u8.CopyTo(bytes);
        return bytes;
    }

    /// <summary>
    /// Resident memory in bytes. A line such as "VmRSS:   2048 kB" splits into three parts, and the
    /// middle one times 1024 gives 2097152.
    /// </summary>
    private static long Rss(int processId)
    {
        try
        {
            var line = File.ReadLines($"/proc/{processId}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            // The status file cannot be read, for example because the process has ended. Zero
            // leaves a peak taken with Math.Max as it was.
            return 0;
        }
    }

    // Bytes in files under the folder. The runtime's diagnostics sockets and pipes in the temp folder hold none.
    private static long FilesUnder(string folder) =>
        Directory.Exists(folder)
            ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Exists ? f.Length : 0)
            : 0;

    /// <summary>
    /// Posts one function call with Base64 fields, as a plain form or, with a file, as multipart.
    /// Another status than 200 does not throw but comes back as text such as "HTTP 503: ...", so a
    /// check for "Success" fails with the server's answer in its message.
    /// </summary>
    private static async Task<string> Call(HttpClient http, string function, byte[]? file, params (string Name, string Value)[] fields)
    {
        HttpContent content;
        if (file is null)
        {
            content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, Core.AppState.Base64Text.Encode(f.Value))));
        }
        else
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (name, value) in fields)
            {
                multipart.Add(new StringContent(Core.AppState.Base64Text.Encode(value)), name);
            }
            var bytes = new ByteArrayContent(file);
            bytes.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
            multipart.Add(bytes, "file", "archive.flz");
            content = multipart;
        }
        using var response = await http.PostAsync(TestService.FunctionAddress(function), content);
        var text = await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK ? text : $"HTTP {(int)response.StatusCode}: {text}";
    }
}
