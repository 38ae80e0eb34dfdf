using BenchmarkDotNet.Attributes;
using Solvenna.Server.Functions;
using Solvenna.Server.Storage;
using Solvenna.Server.Storage.Sqlite;

namespace Solvenna.Benchmarks;

/// <summary>
/// The remembered-user check as it reads from the database (a cache miss), inside the process, on one
/// thread: the SQLite store's read of the account with its received shares ("store read"), the reply's
/// bytes built from what it read ("reply"), and both with the answer kept in a cache as the function
/// does ("miss"). An account with no shares against one with 100, as tools/bench-service.sh fills them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class ValidUserReadBenchmarks
{
    private string _directory = string.Empty;
    private SqliteStore _store = null!;
    private string _id = string.Empty;
    private string _email = string.Empty;
    private byte[] _records = [];

    [Params(0, 100)]
    public int Shares { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _directory = Path.Combine(Path.GetTempPath(), "solvenna-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteStore(_directory, TimeProvider.System);
        _store.Migrate(CancellationToken.None).GetAwaiter().GetResult();
        var sender = new Account("sender0123456789abcdefghij", "sender@example.org", "Sender", "", "hash");
        _store.TryCreateAccount(sender).GetAwaiter().GetResult();
        // Other accounts with shares of their own, so the index holds more than this account's rows.
        for (var a = 0; a < 50; a++)
        {
            var account = new Account($"account{a:D4}abcdefghijklmnop", $"account{a}@example.org", "Account", $"{a}", "hash");
            _store.TryCreateAccount(account).GetAwaiter().GetResult();
            for (var i = 0; i < 20; i++)
            {
                Share(account.Id, i);
            }
        }
        _id = "many0123456789abcdefghijkl";
        _email = "many@example.org";
        _store.TryCreateAccount(new Account(_id, _email, "Many", "Shares", "hash")).GetAwaiter().GetResult();
        for (var i = 0; i < Shares; i++)
        {
            Share(_id, i);
        }
        _records = _store.MatchingAccountRecords(_id, _email).GetAwaiter().GetResult().ReceivedRecords;
    }

    private void Share(string recipient, int i)
    {
        using var archive = new MemoryStream("PK\u0005\u0006"u8.ToArray().Concat(new byte[18]).ToArray());
        _store.AddShare(new NewShare("sender0123456789abcdefghij", recipient, "Sender", $"Evening {i}",
            $"An evening program for you, number {i}"), archive, CancellationToken.None).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark(Description = "store read")]
    public byte[] StoreRead() => _store.MatchingAccountRecords(_id, _email).GetAwaiter().GetResult().ReceivedRecords;

    [Benchmark(Description = "reply")]
    public byte[] BuildReply() => AccountFunctions.ValidUserReply(_records);

    [Benchmark(Description = "miss")]
    public byte[] Miss()
    {
        var cache = _store.ValidUsers;
        var stamp = cache.Begin(_id);
        var (_, received, changesAt) = _store.MatchingAccountRecords(_id, _email).GetAwaiter().GetResult();
        var reply = AccountFunctions.ValidUserReply(received);
        cache.Put(_id, stamp, EmailAddress.Key(_email), reply, changesAt);
        return reply;
    }
}
