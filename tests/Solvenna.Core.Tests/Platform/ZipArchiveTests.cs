/*
 * Packs files into encrypted archives and extracts them into a staging folder, on real files in a
 * temporary directory. ZipRuns supplies the scheduler, the zip layer and a file system that can be
 * told to fail at a chosen step. A run goes through NewArchive, Add for each file, then Write,
 * whose job ends only when the scheduler is run; Extract gives a job of the same kind. The tests
 * check the round trips, the code kept for each file, the hand-over from the worker, and that a
 * failure leaves neither a damaged archive nor staged files.
 */
using ICSharpCode.SharpZipLib.Zip;
using Solvenna.Core.Inbox;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Tests.Inbox;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Platform;

public sealed class ZipArchiveTests : IDisposable
{
    private const string Password = "Abcde" + "bWPGVHkncUWyCB2uv70=" + "x9!k#2Lm$7qZp";
    private readonly TempDataDirectory _data = new();
    private readonly ZipRuns _runs = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test has its own directory, which goes
    /// away here.
    /// </summary>
    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Creates the parent folder first, because WriteAllBytes fails when it is missing.
    /// </summary>
    private string Put(string relative, byte[] bytes)
    {
        var path = _data.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // A real recording: a short tone written by the app's own encoder.
    private string Record(string name, int seed)
    {
        var path = _data.File("Recordings/" + name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The seed changes both length and pitch, so no two recordings have the same bytes and a
        // mix-up between entries would show: seed 1 gives 44101 samples with a step of 0.011, seed
        // 2 gives 44102 with 0.012.
        var samples = Enumerable.Range(0, 44100 + seed).Select(i => MathF.Sin(i * (0.01f + (seed * 0.001f))) * 0.5f).ToArray();
        WavEncoder.Save(path, new MemoryClip("Microphone", samples.Length, 1, 44100, samples));
        return path;
    }

    [Fact]
    public void ShareRoundTripGivesBackEveryFileFromStagingAndEncryptsEachEntryWithAes256()
    {
        // A fixed clock and a seeded random source keep the settings file the same from run to
        // run.
        var store = new InboxStore(_data.Path, _runs.Files, () => new DateTime(2024, 3, 5, 14, 7, 0), new SeededRandom(1));
        Assert.True(store.WriteShareFile(InboxSamples.Item("Calm By Ann Lee")).Saved);
        var files = new List<string> { store.ShareFilePath };
        for (var i = 1; i <= 10; i++)
        {
            files.Add(Record($"calmAudioRecorder{i}.wav", i));
        }
        var archive = _data.File("Share/7_Solvenna_App_Share.flz");

        var packed = _runs.Pack(archive, Password, files.ToArray());

        Assert.Equal(ZipStatus.Done, packed.Status);
        // Eleven codes: the settings file and ten recordings, where 1 stands for a file that was
        // packed.
        Assert.Equal(Enumerable.Repeat(1, 11), packed.Codes);
        // Reads the archive with the zip library itself, so names, order and key size are not
        // judged by the code under test. The block closes the file before it is extracted.
        using (var zip = new ZipFile(archive))
        {
            Assert.Equal(files.Select(Path.GetFileName), zip.Cast<ZipEntry>().Select(e => e.Name));
            Assert.All(zip.Cast<ZipEntry>(), e => Assert.Equal(256, e.AESKeySize));
        }
        // The folder holds just the settings file and the finished archive, so packing left no
        // temporary file beside them.
        Assert.Equal(["sharesettings.xml", "7_Solvenna_App_Share.flz"], Directory.GetFiles(_data.File("Share")).Select(Path.GetFileName).OrderDescending());

        var staging = _data.File("Staging");
        var extracted = _runs.Extract(archive, staging, ZipPurpose.Share, Password);

        Assert.Equal(ZipStatus.Done, extracted.Status);
        Assert.Equal(files.Select(Path.GetFileName), extracted.Files.Select(f => f.Name));
        foreach (var file in files)
        {
            var staged = extracted.PathOf(Path.GetFileName(file))!;
            // Each file must lie below the staging folder, not in the place it was packed from.
            Assert.StartsWith(staging + Path.DirectorySeparatorChar, staged);
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(staged));
        }
        Assert.Equal(["Calm By Ann Lee"], InboxSamples.Names(store.ReadFile(extracted.PathOf("sharesettings.xml")!)));
        // Still ten: extracting put nothing among the user's recordings.
        Assert.Equal(10, Directory.GetFiles(_data.File("Recordings")).Length);
        Assert.True(extracted.Discard());
        // Discard empties the staging folder but keeps the folder itself, since listing a missing
        // one would throw.
        Assert.Empty(Directory.GetFileSystemEntries(staging));
    }

    [Fact]
    public void ExportRoundTripHoldsTheInboxFirstAndRecordingsFromSubfoldersUnderTheirOwnNames()
    {
        var store = new InboxStore(_data.Path, _runs.Files, () => new DateTime(2024, 3, 5, 14, 7, 0), new SeededRandom(1));
        Assert.True(store.Save("7", _ => [InboxSamples.Item("Calm"), InboxSamples.Item("Sleep")]).Saved);
        var inbox = store.InboxPath("7");
        Record("aAudioRecorder1.wav", 1);
        // Lies in a subfolder, yet its entry carries the bare file name, which is how it is looked
        // up at the end.
        Record("old/bAudioRecorder1.wav", 2);
        Record("cAudioRecorder2.wav", 3);
        var recordings = Directory.GetFiles(_data.File("Recordings"), "*.wav", SearchOption.AllDirectories);
        var archive = _data.File("Export/7_Solvenna_App_Export.flz");

        // The inbox has to lead. The order in which GetFiles returns the recordings is not
        // guaranteed, so only the first entry's position is checked below.
        var packed = _runs.Pack(archive, "7" + Password, [inbox, .. recordings]);
        var extracted = _runs.Extract(archive, _data.File("Staging"), ZipPurpose.Export(InboxStore.FileName("7")), "7" + Password);

        Assert.Equal(ZipStatus.Done, packed.Status);
        Assert.Equal(ZipStatus.Done, extracted.Status);
        // One inbox file and three recordings.
        Assert.Equal(4, extracted.Files.Count);
        Assert.Equal("7inboxsettings.xml", extracted.Files[0].Name);
        Assert.Equal(["Calm", "Sleep"], InboxSamples.Names(store.ReadFile(extracted.PathOf("7inboxsettings.xml")!)));
        Assert.Equal(File.ReadAllBytes(_data.File("Recordings/old/bAudioRecorder1.wav")), File.ReadAllBytes(extracted.PathOf("bAudioRecorder1.wav")!));
    }

    [Fact]
    public void AddKeepsACodePerFileAndRefusesMissingFilesAndRepeatedNames()
    {
        var a = Put("Recordings/aAudioRecorder1.wav", HostileArchive.Bytes(100, 1));
        // Differs from the first file only in folder and letter case. Entries carry bare names
        // compared without regard to case, so the two would collide.
        var b = Put("Recordings/old/AAUDIORECORDER1.WAV", HostileArchive.Bytes(100, 2));
        var c = Put("Recordings/cAudioRecorder2.wav", HostileArchive.Bytes(100, 3));
        var pack = _runs.Zip.NewArchive(_data.File("x.flz"), Password);

        // The order of the calls matters: the first file takes the name, and the later one with
        // the same name is refused with 0, as is the missing file.
        var codes = new[] { pack.Add(a), pack.Add(_data.File("Recordings/missing.wav")), pack.Add(b), pack.Add(c) };
        var result = _runs.Finish(pack.Write());

        Assert.Equal([1, 0, 0, 1], codes);
        // Refused files keep their place in the result, so codes can be matched to the Add calls
        // by position, though the archive holds two entries.
        Assert.Equal(codes, result.Codes);
        Assert.Equal(1, result.LastCode);
        using var zip = new ZipFile(_data.File("x.flz"));
        Assert.Equal(2, zip.Count);
    }

    [Theory]
    [InlineData(FileOperation.Write, FileFault.OutOfSpace, ZipStatus.OutOfSpace)]
    [InlineData(FileOperation.OpenRead, FileFault.IOError, ZipStatus.Failed)]
    [InlineData(FileOperation.Move, FileFault.IOError, ZipStatus.Failed)]
    public void AFailedPackKeepsTheEarlierArchiveAndLeavesNoPartOfTheNewOne(FileOperation step, FileFault fault, ZipStatus status)
    {
        var files = Enumerable.Range(1, 3).Select(i => Put($"Recordings/a{i}.wav", HostileArchive.Bytes(200_000, i))).ToArray();
        var archive = Put("Share/7_Solvenna_App_Share.flz", [1, 2, 3]);
        // For OpenRead the second opening fails, so the pack breaks off after one opening has
        // already succeeded; the other steps fail at their first use.
        _runs.Files.FailOn(s => s.Operation == step, occurrence: step == FileOperation.OpenRead ? 2 : 1, fault);

        var result = _runs.Pack(archive, Password, files);

        Assert.Equal(status, result.Status);
        // One failure marks all three files with the status, even those already read, because none
        // of them ended up in a usable archive.
        Assert.Equal(Enumerable.Repeat((int)status, 3), result.Codes);
        Assert.NotEqual(1, result.LastCode);
        // The old bytes survive even when the final move fails, so the new archive must be built
        // aside and put in place last.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(archive));
        Assert.Equal([archive], Directory.GetFiles(_data.File("Share")));
    }

    [Fact]
    public void TheResultComesBackOnlyThroughTheSchedulerWithEveryFileCounted()
    {
        var files = Enumerable.Range(1, 4).Select(i => Put($"Recordings/a{i}.wav", HostileArchive.Bytes(1000, i))).ToArray();
        var pack = _runs.Zip.NewArchive(_data.File("x.flz"), Password);
        foreach (var f in files)
        {
            pack.Add(f);
        }

        var job = pack.Write();
        Assert.Equal(4, job.FileCount);
        // Blocks until the worker has posted its result, without running it; that separates the
        // worker's end from the job's end.
        Assert.True(_runs.Scheduler.WaitForPost(TimeSpan.FromSeconds(60)));

        // The worker has finished, but the UI side hears of it only at a resumption pass.
        Assert.False(job.IsDone);
        Assert.Equal(4, job.FilesDone);
        _runs.Scheduler.RunDue();
        Assert.True(job.IsDone);
        Assert.Equal(1f, job.Progress);
        // The count of running work must fall back to zero once the result has been handed over.
        Assert.Equal(0, _runs.Scheduler.InFlight);

        var extract = _runs.Zip.Extract(_data.File("x.flz"), _data.File("Staging"), ZipPurpose.Share, Password);
        var extracted = _runs.Finish(extract);
        Assert.Equal((4, 4), (extract.FileCount, extract.FilesDone));
        // The name of the last file stays readable after the job has ended.
        Assert.Equal("a4.wav", extract.CurrentFile);
        Assert.True(extracted.Succeeded);
    }

    [Theory]
    [InlineData(FileOperation.Write, FileFault.OutOfSpace, ZipStatus.OutOfSpace)]
    [InlineData(FileOperation.Create, FileFault.IOError, ZipStatus.Failed)]
    [InlineData(FileOperation.CreateDirectory, FileFault.IOError, ZipStatus.Failed)]
    [InlineData(FileOperation.Read, FileFault.IOError, ZipStatus.Failed)]
    public void AFailedExtractionLeavesNoStagedFile(FileOperation step, FileFault fault, ZipStatus status)
    {
        var archive = new HostileArchive().Add("a.wav", 100_000).Add("b.wav", 100_000).WriteTo(_data.File("share.flz"));
        // Reading fails at the third read, once the extraction is under way; the other steps fail
        // at their first use.
        _runs.Files.FailOn(s => s.Operation == step, occurrence: step == FileOperation.Read ? 3 : 1, fault);

        var result = _runs.Extract(archive, _data.File("Staging"), ZipPurpose.Share, HostileArchive.Password);

        Assert.Equal(status, result.Status);
        Assert.Empty(result.Files);
        // Either outcome is accepted: no staging folder, as when creating it fails, or an empty
        // one.
        Assert.False(Directory.Exists(_data.File("Staging")) && Directory.EnumerateFileSystemEntries(_data.File("Staging")).Any());
    }

    [Fact]
    public void AFullDiskIsTakenForOutOfSpace()
    {
        Assert.True(FileErrors.IsOutOfSpace(FileErrors.OutOfSpace("x")));
        // An ordinary I/O error must not be reported to the user as a full disk.
        Assert.False(FileErrors.IsOutOfSpace(new IOException("Injected I/O error")));
        if (OperatingSystem.IsLinux())
        {
            // The real device that is always full.
            var e = Assert.ThrowsAny<IOException>(() =>
            {
                // Buffer size 0 sends the bytes to the device within Write; with a buffer the
                // error could come only when the stream is disposed.
                using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 0);
                full.Write(new byte[16]);
            });
            Assert.True(FileErrors.IsOutOfSpace(e));
        }
    }
}
