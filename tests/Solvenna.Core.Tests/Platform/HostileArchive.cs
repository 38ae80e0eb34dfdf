/*
 * Builds zip archives in memory with names, sizes, passwords and encryption chosen per entry, for
 * tests that need unusual or inconsistent input. Add collects entries and returns the builder for
 * chaining; ToBytes or WriteTo then writes them in the order added. DeclareSize and
 * RenameLocalHeader work on the finished bytes and make one header disagree with the rest of the
 * archive, which the zip writer would not do itself.
 */
using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Zip;

namespace Solvenna.Core.Tests.Platform;

/// <summary>Builds archives the app would never write, entry by entry.</summary>
public sealed class HostileArchive
{
    private readonly List<(ZipEntry Entry, byte[] Data, string? Password)> _entries = new();

    public const string Password = "right-password";

    /// <summary>An entry encrypted with AES-256 (the default), classic encryption (aes 0) or none (password unset).</summary>
    public HostileArchive Add(string name, byte[] data, string? password = Password, int aes = 256, bool stored = false, Action<ZipEntry>? shape = null)
    {
        var entry = new ZipEntry(name)
        {
            AESKeySize = password is null ? 0 : aes,
            CompressionMethod = stored ? CompressionMethod.Stored : CompressionMethod.Deflated,
            DateTime = new DateTime(2024, 3, 5, 14, 7, 0),
        };
        // A stored entry gets its sizes and checksum up front, computed from the data, so that
        // they are known when its header is written ahead of the data.
        if (stored)
        {
            entry.Size = data.Length;
            entry.CompressedSize = data.Length;
            var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
            crc.Update(data);
            entry.Crc = crc.Value;
        }
        // Runs last, so a caller can override anything set above, including the size and checksum.
        shape?.Invoke(entry);
        _entries.Add((entry, data, password));
        return this;
    }

    /// <summary>
    /// The name's length is the seed, so content is the same on each run, and two names of equal
    /// length and size get identical bytes.
    /// </summary>
    public HostileArchive Add(string name, int bytes = 64, string? password = Password, int aes = 256) =>
        Add(name, Bytes(bytes, name.Length), password, aes);

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        // Disposing the zip stream writes the central directory, so it must happen before ToArray;
        // IsStreamOwner is false so that this does not close the memory stream as well.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            foreach (var (entry, data, password) in _entries)
            {
                // The password has to be set before PutNextEntry, which starts the entry with it;
                // null leaves the entry unencrypted. This allows mixed passwords in one archive.
                zip.Password = password;
                zip.PutNextEntry(entry);
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    public string WriteTo(string path)
    {
        File.WriteAllBytes(path, ToBytes());
        return path;
    }

    /// <summary>Sound-like bytes that compress a little, as recordings do.</summary>
    public static byte[] Bytes(int count, int seed)
    {
        var data = new byte[count];
        new Random(seed).NextBytes(data);
        // Bytes 0, 7, 14 and so on become zero; of 64 bytes that is ten. The rest stays random, so
        // there is little to compress.
        for (var i = 0; i < count; i += 7)
        {
            data[i] = 0;
        }
        return data;
    }

    /// <summary>Rewrites the uncompressed size the central directory declares for entry <paramref name="index"/>.</summary>
    public static byte[] DeclareSize(byte[] archive, int index, uint size)
    {
        var copy = (byte[])archive.Clone();
        var seen = 0;
        for (var i = 0; i + 46 <= copy.Length; i++)
        {
            // The signature marks a central directory header, whose fixed part is 46 bytes with
            // the uncompressed size at offset 24. The && means seen grows only on a match, so
            // index counts from zero: index 1 passes over the first header and patches the second.
            if (BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i)) == 0x02014b50 && seen++ == index)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + 24), size);
                return copy;
            }
        }
        throw new InvalidOperationException("No such central directory entry");
    }

    /// <summary>The archive with the local header of the entry <paramref name="name"/> naming <paramref name="other"/> (of the same length) instead.</summary>
    public static byte[] RenameLocalHeader(byte[] archive, string name, string other)
    {
        var from = System.Text.Encoding.UTF8.GetBytes(name);
        var to = System.Text.Encoding.UTF8.GetBytes(other);
        // Equal lengths in bytes keep each later offset in the archive valid, as nothing has to
        // move.
        Assert.Equal(from.Length, to.Length);
        for (var i = 0; i + 30 + from.Length <= archive.Length; i++)
        {
            if (archive[i] == 0x50 && archive[i + 1] == 0x4b && archive[i + 2] == 3 && archive[i + 3] == 4
                && archive.AsSpan(i + 30, from.Length).SequenceEqual(from))
            {
                // The name follows the 30 fixed bytes of the local header. Unlike DeclareSize this
                // changes the caller's array and returns that same array; the central directory
                // keeps the old name.
                to.CopyTo(archive, i + 30);
                return archive;
            }
        }
        throw new ArgumentException("No local header of " + name);
    }
}
