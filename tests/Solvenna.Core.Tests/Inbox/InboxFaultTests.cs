/*
 * Finds out how many file steps an operation takes by running it once without faults, then repeats
 * it from the same starting files once per step, failing a different step each time. After each
 * run the inbox and the backups are compared with the known documents. This works only while the
 * run is repeatable, so the files and the random number are fixed before the operation starts.
 */
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Tests.Inbox;

/// <summary>Each file step of a save and of a restore made to fail in turn: the inbox is always a whole document.</summary>
public sealed class InboxFaultTests
{
    private static readonly string s_old = InboxSamples.Document("B", "A");
    private static readonly string s_new = InboxSamples.Document("C", "B", "A");
    private static readonly string s_earlier = InboxSamples.Document("A");

    /// <summary>
    /// The plain backup name of the current minute is already used, so a save has to take the
    /// numbered name with 3. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static InboxStoreFixture Prepared()
    {
        var f = new InboxStoreFixture();
        f.Write("7inboxsettings.xml", s_old);
        f.Write("Backup/7inboxsettings_03-05-2024_02-07_PM.xml", s_earlier);
        f.Random = new ScriptedRandom(3);
        return f;
    }

    private static InboxWrite Save(InboxStoreFixture f) => f.Store.Save("7", items => [InboxSamples.Item("C"), .. items]);

    /// <summary>
    /// Counts the steps of a run that succeeds; that count is the upper limit of the loops below.
    /// </summary>
    private static int StepsOf(Func<InboxStoreFixture, object> act)
    {
        using var f = Prepared();
        act(f);
        return f.Files.Steps.Count;
    }

    [Theory]
    [InlineData(FileFault.IOError)]
    [InlineData(FileFault.OutOfSpace)]
    public void ASaveThatFailsAtAnyStepLeavesTheOldOrTheNewInboxAndWholeBackups(FileFault fault)
    {
        var steps = StepsOf(Save);
        // Without a lower limit, a count of zero would let the loop, and so the test, pass without
        // checking anything.
        Assert.True(steps >= 6, "a save reads, writes, flushes and moves");
        for (var step = 1; step <= steps; step++)
        {
            using var f = Prepared();
            f.Files.FailAt(step, fault);

            var result = Save(f);

            // Proves that the planned fault really struck; otherwise the checks below would
            // describe an ordinary save.
            Assert.Equal(1, f.Files.Fired);
            var inbox = File.ReadAllText(f.Inbox("7"));
            Assert.True(InboxReader.Parse(inbox).IsComplete);
            Assert.Equal(result.Saved ? s_new : s_old, inbox);
            // No step may fail unnoticed, so the document expected above is in practice the old
            // one.
            Assert.NotEqual(InboxWriteStatus.Saved, result.Status);
            var backups = f.Backups().Select(b => File.ReadAllText(f.Backup(b))).ToArray();
            // The backup begun by the failed save must not stay behind; only the one laid out
            // beforehand remains.
            Assert.Equal([s_earlier], backups);
            Assert.Empty(f.Leftovers());
            // The separate status for a full disk is required only where the write was the last
            // step recorded.
            if (fault == FileFault.OutOfSpace && f.Files.Steps[^1].Operation == FileOperation.Write)
            {
                Assert.Equal(InboxWriteStatus.OutOfSpace, result.Status);
            }
        }
    }

    [Fact]
    public void ASaveWithoutFaultsMakesOneBackupOfTheOldInbox()
    {
        using var f = Prepared();

        Assert.True(Save(f).Saved);

        Assert.Equal(s_new, File.ReadAllText(f.Inbox("7")));
        // The plain name lists before the numbered one, so the earlier backup comes first.
        Assert.Equal([s_earlier, s_old], f.Backups().Select(b => File.ReadAllText(f.Backup(b))));
    }

    [Fact]
    public void ARestoreThatFailsAtAnyStepLeavesTheInboxOrTheBackupInPlaceAndLosesNoFile()
    {
        RestoreResult Restore(InboxStoreFixture f) => f.Store.Restore("7", ["7inboxsettings_03-05-2024_02-07_PM.xml"]);
        var steps = StepsOf(Restore);
        // A restore has at least two files to move, the inbox out and the backup in.
        Assert.True(steps >= 2);
        for (var step = 1; step <= steps; step++)
        {
            using var f = Prepared();
            f.Files.FailAt(step);

            var result = Restore(f);

            Assert.False(result.Completed);
            // Even when a later step fails, whatever had moved by then has to be back, so both
            // files end where they started.
            Assert.Equal(s_old, File.ReadAllText(f.Inbox("7")));
            Assert.Equal([s_earlier], f.Backups().Select(b => File.ReadAllText(f.Backup(b))));
        }
    }
}
