using System.Buffers.Binary;
using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Solvenna.Core.Media;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Platform;

/// <summary>
/// Zip archives with SharpZipLib. Archives are written in one pass with AES-256 entries (plain
/// archives without) into a temporary file that takes the archive's name only when it is
/// complete. Extraction checks the whole directory first (plain, unique names the purpose allows, regular files only,
/// every entry encrypted, declared sizes within the limits), then extracts into a fresh
/// staging folder counting the bytes actually written, and verifies every entry (the
/// authentication code of AES entries, the CRC of classic ones). Any failure deletes the
/// staging folder, so nothing is left behind.
/// </summary>
public sealed class SharpZipArchives : IZipArchives
{
    private const int BufferSize = 81920;
    private const int UnixFileTypeMask = 0xF000;
    private const int UnixRegularFile = 0x8000;
    private const int LocalHeaderSize = 30;
    private const uint LocalHeaderSignature = 0x04034b50;

    private readonly Scheduler _scheduler;
    private readonly IFileSystem _files;

    /// <param name="scheduler">Where results are handed back.</param>
    /// <param name="files">The files read and written; the device's own by default.</param>
    public SharpZipArchives(Scheduler scheduler, IFileSystem? files = null)
    {
        _scheduler = scheduler;
        _files = files ?? LocalFileSystem.Instance;
    }

    public ZipPack NewArchive(string archive, string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        return new ZipPack(archive, password, _files, Start);
    }

    public ZipPack NewPlainArchive(string archive) => new(archive, string.Empty, _files, Start);

    private ZipJob<ZipPackResult> Start(ZipPack pack)
    {
        // The pack is copied so that files added while the worker runs do not reach it.
        var files = pack.Files.ToArray();
        var codes = pack.AddCodes.ToArray();
        var job = new ZipJob<ZipPackResult>(files.Length);
        job.Completion = Offload.Run(_scheduler, () => Pack(pack.Archive, pack.Password, files, codes, job));
        return job;
    }

    public ZipJob<ZipExtraction> Extract(string archive, string stagingParent, ZipPurpose purpose, string password)
    {
        var job = new ZipJob<ZipExtraction>(0);
        job.Completion = Offload.Run(_scheduler, () => ExtractAll(archive, stagingParent, purpose, password, job));
        return job;
    }

    private ZipPackResult Pack(string archive, string password, ZipPack.PackedFile[] files, int[] codes, ZipJob<ZipPackResult> job)
    {
        var next = 0;
        try
        {
            AppState.AtomicFile.Write(_files, archive, output =>
            {
                using var zip = new ZipOutputStream(output) { IsStreamOwner = false, Password = password.Length > 0 ? password : null };
                var buffer = new byte[BufferSize];
                for (; next < files.Length; next++)
                {
                    var file = files[next];
                    job.Begin(file.EntryName);
                    zip.SetLevel(file.Level);
                    zip.PutNextEntry(new ZipEntry(file.EntryName)
                    {
                        AESKeySize = password.Length > 0 ? 256 : 0,
                        IsUnicodeText = true,
                        CompressionMethod = CompressionMethod.Deflated,
                        DateTime = _files.LastWriteTimeUtc(file.Source).ToLocalTime(),
                    });
                    using (var input = _files.OpenRead(file.Source))
                    {
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            zip.Write(buffer, 0, n);
                        }
                    }
                    zip.CloseEntry();
                    job.FileDone();
                }
                zip.Finish();
            });
            return new ZipPackResult(archive, ZipStatus.Done, null, codes);
        }
        catch (Exception e) when (FileErrors.IsExpected(e) || e is SharpZipBaseException)
        {
            var status = FileErrors.IsOutOfSpace(e) ? ZipStatus.OutOfSpace : ZipStatus.Failed;
            // The archive was not made, so no file is in it: every queued file gets the failure.
            foreach (var file in files)
            {
                codes[file.CodeIndex] = (int)status;
            }
            var detail = OutsideName.Quote(next < files.Length ? files[next].EntryName : Path.GetFileName(archive));
            return new ZipPackResult(archive, status, detail, codes);
        }
    }

    private ZipExtraction ExtractAll(string archive, string stagingParent, ZipPurpose purpose, string password, ZipJob<ZipExtraction> job)
    {
        string? staging = null;
        var staged = new List<StagedFile>();
        try
        {
            using var stream = _files.OpenRead(archive);
            var codec = ZipStrings.GetStringCodec();
            using var zip = new ZipFile(stream, leaveOpen: true, codec) { Password = password };
            var entries = new List<(ZipEntry Entry, ZipEntryRule Rule)>();
            if (Refusal(stream, codec, zip, purpose, entries) is { } refused)
            {
                return Failure(ZipStatus.NotAllowed, refused);
            }
            job.SetFileCount(entries.Count);
            staging = Path.Combine(stagingParent, ".unpack-" + Guid.NewGuid().ToString("N"));
            _files.CreateDirectory(staging);
            var buffer = new byte[BufferSize];
            long total = 0;
            foreach (var (entry, rule) in entries)
            {
                job.Begin(entry.Name);
                var path = Path.Combine(staging, entry.Name);
                var crc = new Crc32();
                long written = 0;
                using (var input = zip.GetInputStream(entry))
                using (var output = _files.CreateNew(path))
                {
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        // Counted as written: a declared size may lie.
                        written += n;
                        total += n;
                        if (written > rule.MaxBytes)
                        {
                            return Failure(ZipStatus.NotAllowed, $"{OutsideName.Quote(entry.Name)} is larger than {Megabytes(rule.MaxBytes)}");
                        }
                        if (total > purpose.MaxTotalBytes)
                        {
                            return Failure(ZipStatus.NotAllowed, $"the files come to more than {Megabytes(purpose.MaxTotalBytes)}");
                        }
                        crc.Update(new ArraySegment<byte>(buffer, 0, n));
                        output.Write(buffer, 0, n);
                    }
                }
                // AES entries carry no CRC (their authentication code was checked as the entry
                // was read); classic encrypted entries are checked here, the library does not.
                if (entry.AESKeySize == 0 && crc.Value != entry.Crc)
                {
                    return Failure(ZipStatus.Damaged, $"{OutsideName.Quote(entry.Name)} fails its check");
                }
                staged.Add(new StagedFile(entry.Name, path, written));
                job.FileDone();
            }
            var done = new ZipExtraction(_files, ZipStatus.Done, null, staging, staged);
            staging = null;
            return done;
        }
        catch (ZipException e) when (e.Message.Contains("password", StringComparison.OrdinalIgnoreCase))
        {
            return Failure(ZipStatus.WrongPassword, null);
        }
        catch (Exception e) when (e is SharpZipBaseException or EndOfStreamException or InvalidDataException
            or ArgumentException or NotSupportedException or InvalidOperationException or IndexOutOfRangeException
            or OverflowException or FormatException)
        {
            // Whatever else a malformed directory or entry makes the library throw is damage too.
            return Failure(ZipStatus.Damaged, null);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return Failure(FileErrors.IsOutOfSpace(e) ? ZipStatus.OutOfSpace : ZipStatus.Failed, e is FileNotFoundException ? "the archive is missing" : null);
        }
        finally
        {
            if (staging is not null)
            {
                _files.DeleteDirectoryIfPresent(staging);
            }
        }

        ZipExtraction Failure(ZipStatus status, string? detail) => new(_files, status, detail, null, []);
    }

    // Everything that can be known before a byte is written: the number of entries, each name
    // and kind, encryption, and the declared sizes. Returns what is wrong, or unset.
    private static string? Refusal(Stream stream, StringCodec codec, ZipFile zip, ZipPurpose purpose, List<(ZipEntry, ZipEntryRule)> entries)
    {
        if (zip.Count > purpose.MaxEntries)
        {
            return $"{zip.Count} files, at most {purpose.MaxEntries}";
        }
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var perRule = new Dictionary<ZipEntryRule, int>();
        long declared = 0;
        foreach (ZipEntry entry in zip)
        {
            var name = entry.Name;
            if (!StoredName.IsPlain(name) || !IsRegularFile(entry))
            {
                return $"{OutsideName.Quote(name)} is not a plain file name";
            }
            if (LocalName(stream, codec, entry) != name)
            {
                return $"{OutsideName.Quote(name)} has another name in its local header";
            }
            if (purpose.RuleFor(name) is not { } rule)
            {
                return $"{OutsideName.Quote(name)} does not belong in a {purpose.Name}";
            }
            if (!names.Add(name))
            {
                return $"{OutsideName.Quote(name)} is there twice";
            }
            if (!entry.IsCrypted)
            {
                return $"{OutsideName.Quote(name)} is not encrypted";
            }
            perRule[rule] = perRule.GetValueOrDefault(rule) + 1;
            if (perRule[rule] > rule.MaxCount)
            {
                return $"more than {rule.MaxCount} of {rule.Description}";
            }
            if (entry.Size > rule.MaxBytes)
            {
                return $"{OutsideName.Quote(name)} is larger than {Megabytes(rule.MaxBytes)}";
            }
            declared += Math.Max(0, entry.Size);
            if (declared > purpose.MaxTotalBytes)
            {
                return $"the files come to more than {Megabytes(purpose.MaxTotalBytes)}";
            }
            entries.Add((entry, rule));
        }
        return null;
    }

    // The name in an entry's local header, which must be the central directory's: a tool that
    // goes by the local headers would otherwise unpack a file under a name this check never saw.
    // A header that is not there is damage (the reads throw, or the signature is wrong).
    private static string? LocalName(Stream stream, StringCodec codec, ZipEntry entry)
    {
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        stream.Seek(entry.Offset, SeekOrigin.Begin);
        stream.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
        {
            throw new InvalidDataException("No local header where the central directory points");
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        var name = new byte[BinaryPrimitives.ReadUInt16LittleEndian(header[26..])];
        stream.ReadExactly(name);
        return codec.ZipInputEncoding(flags).GetString(name);
    }

    // A directory, a link or a device entry is never extracted. Unix archivers keep the file
    // type in the high half of the external attributes.
    private static bool IsRegularFile(ZipEntry entry)
    {
        if (!entry.IsFile)
        {
            return false;
        }
        if (entry.HostSystem == (int)HostSystemID.Unix)
        {
            var type = (entry.ExternalFileAttributes >> 16) & UnixFileTypeMask;
            return type is 0 or UnixRegularFile;
        }
        return true;
    }

    private static string Megabytes(long bytes) => bytes >= 1024L * 1024 * 1024
        ? $"{bytes / (1024L * 1024 * 1024)} GB"
        : $"{bytes / (1024 * 1024)} MB";
}
