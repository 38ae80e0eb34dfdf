/*
 * Runs two servers on one database and times how long the second keeps a cached answer after the
 * first has confirmed a change to that account. Each round fills the second's cache, updates the
 * account through the first, takes a timestamp and polls until the entry disappears. Twenty
 * warm-up rounds come first; a later round is counted either as already gone or as a delay in the
 * list behind the percentiles. A cache that was not filled, a refused update or a wait over ten
 * seconds ends the run with an exception.
 */
using System.Diagnostics;
using Solvenna.Core.AppState;
using Solvenna.Server;

namespace Solvenna.Benchmarks;

/// <summary>
/// How long another instance may still answer from before a change: "window CONNECTION_STRING COUNT"
/// starts two instances on one PostgreSQL database, and COUNT times lets the second keep an account's
/// remembered-user answer, changes the account through the first, and from the moment the first's reply
/// arrives watches the second's cache until the answer is gone. Prints how many were gone already and the
/// spread of the rest, in microseconds.
/// </summary>
internal static class ChangeWindow
{
    public static async Task<int> Run(string[] args)
    {
        var database = args[1];
        var count = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
        var folder = Path.Combine(Path.GetTempPath(), "solvenna-window-" + Guid.NewGuid().ToString("N"));
        ServerOptions Options() => new()
        {
            DataDirectory = folder,
            AccessKey = ServiceHost.Key,
            PasswordIterations = 1000,
            Database = database,
        };
        await using var first = await SolvennaServer.StartAsync(Options());
        await using var second = await SolvennaServer.StartAsync(Options());
        using var toFirst = new HttpClient { BaseAddress = first.BaseAddress };
        using var toSecond = new HttpClient { BaseAddress = second.BaseAddress };
        var functions = "/solvenna-mobile-app-functions/?getKey=" + Base64Text.Encode(ServiceHost.Key) + "&getFunc=";
        async Task<string> Post(HttpClient http, string function, params (string Name, string Value)[] fields)
        {
            using var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, Base64Text.Encode(f.Value))));
            using var response = await http.PostAsync(functions + function, body);
            return await response.Content.ReadAsStringAsync();
        }
        // A new address per run, so a database kept from earlier runs cannot already hold the
        // account.
        var email = $"window{Guid.NewGuid():N}@example.org";
        var id = (await Post(toFirst, "getCreateAccount", ("userID", email), ("userPass", "window password"),
            ("FN", "Window"), ("LN", ""))).Split('|')[2];

        var already = 0;
        var after = new List<double>();
        for (var i = 0; i < count + 20; i++)
        {
            await Post(toSecond, "getValidUser", ("user", id), ("email", email));
            // Checked before the change: an entry that was never cached would otherwise be counted
            // as gone at once.
            if (second.Store.ValidUsers.Peek(id) is null)
            {
                throw new InvalidOperationException("The second instance kept no answer.");
            }
            // The address stays the same, while the first name differs each round, so every update
            // carries a new value.
            var reply = await Post(toFirst, "updateUser", ("userID", id), ("Email", email),
                ("NewEmail", email), ("NewFirst", "Window " + i), ("NewLast", ""));
            // Taken after the reply's body has been read, so the update request's own duration is
            // left out.
            var confirmed = Stopwatch.GetTimestamp();
            if (!reply.StartsWith("Success|", StringComparison.Ordinal))
            {
                throw new InvalidOperationException("The change failed: " + reply);
            }
            // Sampled once before polling; an entry that disappears just after this look counts as
            // a delay, however short.
            var gone = second.Store.ValidUsers.Peek(id) is null;
            while (second.Store.ValidUsers.Peek(id) is not null)
            {
                if (Stopwatch.GetElapsedTime(confirmed) > TimeSpan.FromSeconds(10))
                {
                    throw new InvalidOperationException("The second instance never heard of the change.");
                }
                // Spins instead of sleeping, since a sleep could last far longer than the
                // microseconds being measured.
                Thread.SpinWait(20);
            }
            var microseconds = Stopwatch.GetElapsedTime(confirmed).TotalMicroseconds;
            if (i < 20)
            {
                continue; // warm-up
            }
            if (gone)
            {
                already++;
            }
            else
            {
                after.Add(microseconds);
            }
        }
        after.Sort();
        // Picks from the sorted delays by rank, capped at the last index: with 200 delays, 0.5
        // reads index 100 and 0.99 index 198. An empty list gives 0.
        double At(double q) => after.Count == 0 ? 0 : after[Math.Min(after.Count - 1, (int)(q * after.Count))];
        await Console.Out.WriteLineAsync(
            $"{count} changes: gone from the other instance when the writer's reply arrived: {already}; " +
            $"the other {after.Count} gone after median {At(0.5):F0} µs, p90 {At(0.9):F0} µs, p99 {At(0.99):F0} µs, max {(after.Count == 0 ? 0 : after[^1]):F0} µs");
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        return 0;
    }
}
