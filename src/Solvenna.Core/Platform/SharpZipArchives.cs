using ICSharpCode.SharpZipLib.Zip;

namespace Solvenna.Core.Platform;

/// <summary>
/// Zip archives with AES-256 entries. Extraction checks every entry first (plain names only,
/// count and sizes within caps, encrypted when a password is given), extracts into a staging
/// folder inside the target, verifies each entry's CRC, and only then moves the files into
/// place, so a wrong password or a damaged archive leaves nothing behind.
/// </summary>
public sealed class SharpZipArchives : IZipArchives
{
    /// <summary>Most entries an archive may hold.</summary>
    public int MaxEntries { get; init; } = 4096;

    /// <summary>Largest size of one extracted entry.</summary>
    public long MaxEntryBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Largest size of everything extracted from one archive.</summary>
    public long MaxTotalBytes { get; init; } = 2L * 1024 * 1024 * 1024;

    public int CompressFile(string file, string archive, int level, bool append, string? password)
    {
        try
        {
            if (!append || !File.Exists(archive))
            {
                using var fresh = ZipFile.Create(archive);
            }
            using var zip = new ZipFile(archive);
            if (!string.IsNullOrEmpty(password))
            {
                zip.Password = password;
            }
            zip.BeginUpdate();
            var entry = new ZipEntry(Path.GetFileName(file))
            {
                DateTime = File.GetLastWriteTime(file),
                CompressionMethod = level == 0 ? CompressionMethod.Stored : CompressionMethod.Deflated,
                AESKeySize = string.IsNullOrEmpty(password) ? 0 : 256,
            };
            zip.Add(new StaticDiskDataSource(file), entry);
            zip.CommitUpdate();
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException or ArgumentException)
        {
            return 0;
        }
    }

    public int ExtractAll(string archive, string directory, string? password)
    {
        var staging = Path.Combine(directory, ".extract-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var zip = new ZipFile(archive);
            if (!string.IsNullOrEmpty(password))
            {
                zip.Password = password;
            }
            var entries = new List<ZipEntry>();
            long total = 0;
            foreach (ZipEntry entry in zip)
            {
                if (!entry.IsFile || !IsPlainName(entry.Name) || entry.Size > MaxEntryBytes
                    || (!string.IsNullOrEmpty(password) && !entry.IsCrypted))
                {
                    return 0;
                }
                total += entry.Size;
                entries.Add(entry);
                if (entries.Count > MaxEntries || total > MaxTotalBytes)
                {
                    return 0;
                }
            }
            Directory.CreateDirectory(staging);
            var buffer = new byte[81920];
            foreach (var entry in entries)
            {
                var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
                using var input = zip.GetInputStream(entry);
                using var output = File.Create(Path.Combine(staging, entry.Name));
                long written = 0;
                int n;
                while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > MaxEntryBytes)
                    {
                        return 0;
                    }
                    crc.Update(new ArraySegment<byte>(buffer, 0, n));
                    output.Write(buffer, 0, n);
                }
                if (entry.HasCrc && crc.Value != entry.Crc)
                {
                    return 0;
                }
            }
            foreach (var entry in entries)
            {
                File.Move(Path.Combine(staging, entry.Name), Path.Combine(directory, entry.Name), overwrite: true);
            }
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException or ArgumentException or InvalidOperationException)
        {
            return 0;
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>A name with no folder part, no "..", no drive and no control characters.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 255
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name != "." && name != ".."
        && !name.Any(char.IsControl);
}
