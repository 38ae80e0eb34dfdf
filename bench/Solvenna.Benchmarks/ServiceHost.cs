using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Solvenna.Core.AppState;
using Solvenna.Server;

namespace Solvenna.Benchmarks;

/// <summary>
/// The service as tools/bench-service.sh measures it from outside with wrk: "serve STORE PORT FOLDER
/// [ITERATIONS [MISS_PORT]]" starts it (STORE is "sqlite" or a PostgreSQL connection string), fills in what
/// the requests need — an account with no shares, one with 100, a 5 MB audio file and static files of the
/// same sizes as the replies — writes the request bodies into FOLDER and keeps serving until stdin closes.
/// With MISS_PORT a second server on the same data answers there with every remembered-user check read
/// from the database (the path of an app's one check per start), and 2000 more accounts without shares
/// are made, their request bodies one a line in validusers.lines.
/// Beside the static files it answers /bench/text with a fixed short text: the cheapest reply of the same
/// Kestrel, with no file system underneath; and /bench/text-many with a fixed text from memory as long as
/// the reply with 100 shares: the least any reply of that size costs.
/// </summary>
internal static class ServiceHost
{
    public const string Key = "BenchmarkAccessKey0123456789abcdefghijABCDEFGHI";

    public static async Task<int> Run(string[] args)
    {
        var store = args[1];
        var port = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        var folder = Path.GetFullPath(args[3]);
        var iterations = args.Length > 4 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 1000;
        int? missPort = args.Length > 5 ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : null;
        var content = Path.Combine(folder, "content");
        var fill = !Directory.Exists(content);
        if (fill)
        {
            Directory.CreateDirectory(Path.Combine(content, "media", "audio"));
            Directory.CreateDirectory(Path.Combine(content, "media", "videos"));
            File.Copy(Path.Combine(SolvennaServer.ShippedContentDirectory, "catalogue.json"), Path.Combine(content, "catalogue.json"));
            var big = new byte[5 * 1024 * 1024];
            new Random(5).NextBytes(big);
            await File.WriteAllBytesAsync(Path.Combine(content, "media", "audio", "five.mp3"), big);
            await File.WriteAllBytesAsync(Path.Combine(content, "media", "videos", "five.mp4"), big);
        }
        var text = "Success|Valid user|"u8.ToArray();
        var many = new Lazy<byte[]>(() => File.ReadAllBytes(Path.Combine(content, "media", "videos", "reply-many.txt")));
        ServerOptions Options(int on) => new()
        {
            DataDirectory = Path.Combine(folder, "data-" + port),
            ContentDirectory = content,
            AccessKey = Key,
            PasswordIterations = iterations,
            Database = store,
            Urls = $"http://127.0.0.1:{on}",
            // The measuring load comes from one address and one sender.
            SignInsPerAddressPerMinute = int.MaxValue,
            AccountsPerAddressPerHour = int.MaxValue,
            UploadsPerAccountPerHour = int.MaxValue,
            MapExtraEndpoints = endpoints =>
            {
                endpoints.MapGet("/bench/text", (RequestDelegate)(context => Fixed(context, text)));
                endpoints.MapGet("/bench/text-many", (RequestDelegate)(context => Fixed(context, many.Value)));
            },
        };
        await using var server = await SolvennaServer.StartAsync(Options(port));
        // The same database (on SQLite the same file), nothing remembered.
        var missOptions = Options(missPort ?? 0);
        missOptions.AnswerValidUsersFromMemory = false;
        await using var miss = missPort is null ? null : await SolvennaServer.StartAsync(missOptions);
        if (fill)
        {
            await Fill(server, content, folder, missPort is null ? 0 : 2000);
        }
        await Console.Out.WriteLineAsync("ready");
        // Serves until the script closes standard input.
        await Console.In.ReadToEndAsync();
        return 0;
    }

    private static Task Fixed(HttpContext context, byte[] reply)
    {
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = reply.Length;
        return context.Response.Body.WriteAsync(reply, context.RequestAborted).AsTask();
    }

    private static async Task Fill(RunningServer server, string content, string folder, int accounts)
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        var functions = "/solvenna-mobile-app-functions/?getKey=" + Base64Text.Encode(Key) + "&getFunc=";
        async Task<string> Post(string function, HttpContent body)
        {
            using var response = await http.PostAsync(functions + function, body);
            return await response.Content.ReadAsStringAsync();
        }
        string Id(string reply) => reply.Split('|')[2];
        var zero = Id(await Post("getCreateAccount", Form(("userID", "zero@example.org"), ("userPass", "benchmark password"), ("FN", "Zero"), ("LN", "Shares"))));
        var many = Id(await Post("getCreateAccount", Form(("userID", "many@example.org"), ("userPass", "benchmark password"), ("FN", "Many"), ("LN", "Shares"))));
        var sender = Id(await Post("getCreateAccount", Form(("userID", "sender@example.org"), ("userPass", "benchmark password"), ("FN", "Sender"), ("LN", ""))));
        var archive = "PK\u0005\u0006"u8.ToArray().Concat(new byte[18]).ToArray();
        for (var i = 0; i < 100; i++)
        {
            var multipart = new MultipartFormDataContent();
            foreach (var (name, value) in new[] { ("userID", sender), ("Email", "sender@example.org"), ("FirstName", "Sender"),
                ("ShareEmail", "many@example.org"), ("ShareText", $"An evening program for you, number {i}"), ("SaveAs", $"Evening {i}") })
            {
                multipart.Add(new StringContent(Base64Text.Encode(value)), name);
            }
            var file = new ByteArrayContent(archive);
            file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            multipart.Add(file, "file", "archive.flz");
            await Post("shareExport", multipart);
        }
        foreach (var (name, id, email) in new[] { ("zero", zero, "zero@example.org"), ("many", many, "many@example.org") })
        {
            var body = "user=" + Uri.EscapeDataString(Base64Text.Encode(id)) + "&email=" + Uri.EscapeDataString(Base64Text.Encode(email));
            await File.WriteAllTextAsync(Path.Combine(folder, $"validuser-{name}.body"), body);
            // The static reference answers with as many bytes as the function does.
            await File.WriteAllTextAsync(Path.Combine(content, "media", "videos", $"reply-{name}.txt"),
                await Post("getValidUser", new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded")));
        }
        // Made sixteen at a time; the bodies in the order made.
        var bodies = new string[accounts];
        await Parallel.ForAsync(0, accounts, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            var email = $"account{i}@example.org";
            var id = Id(await Post("getCreateAccount", Form(("userID", email), ("userPass", "benchmark password"), ("FN", "Account"), ("LN", $"{i}"))));
            bodies[i] = "user=" + Uri.EscapeDataString(Base64Text.Encode(id)) + "&email=" + Uri.EscapeDataString(Base64Text.Encode(email));
        });
        if (accounts > 0)
        {
            await File.WriteAllLinesAsync(Path.Combine(folder, "validusers.lines"), bodies);
        }
        await File.WriteAllTextAsync(Path.Combine(folder, "login.body"),
            "userID=" + Uri.EscapeDataString(Base64Text.Encode("zero@example.org")) + "&userPass=" + Uri.EscapeDataString(Base64Text.Encode("benchmark password")));
        await File.WriteAllTextAsync(Path.Combine(folder, "functions.path"), functions);
        await File.WriteAllTextAsync(Path.Combine(folder, "download.path"), functions + "downloadAudio&audio=" + Base64Text.Encode("audio/five.mp3"));
    }

    private static FormUrlEncodedContent Form(params (string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, Base64Text.Encode(f.Value))));
}
