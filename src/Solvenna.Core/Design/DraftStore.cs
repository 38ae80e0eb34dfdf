using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Solvenna.Core.AppState;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Design;

/// <summary>
/// The draft folder of one account (or of the guest) under <c>Drafts/</c> in the data directory:
/// the takes, each written whole the moment it is processed, and <c>draft.json</c>, rewritten
/// whole on every change. Every write goes to a temporary file, is flushed and renamed, so after
/// a crash the folder holds the last complete draft.
/// </summary>
public sealed class DraftStore
{
    public const string Folder = "Drafts";

    public const string FileName = "draft.json";

    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private readonly IFileSystem _files;

    private DraftStore(IFileSystem files, string directory)
    {
        _files = files;
        Directory = directory;
    }

    /// <summary>The folder of this draft.</summary>
    public string Directory { get; }

    public string DraftPath => Path.Join(Directory, FileName);

    /// <summary>
    /// The draft of the guest, or of the account <paramref name="userID"/>. The folder is named
    /// by a digest of the address, so no address reaches a path and every account has its own.
    /// </summary>
    public static DraftStore For(IFileSystem files, string dataDirectory, string? userID, bool guest)
    {
        var name = guest || string.IsNullOrEmpty(userID)
            ? "guest"
            : "account-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(userID.Trim().ToLowerInvariant())))[..20].ToLowerInvariant();
        return new DraftStore(files, Path.Join(dataDirectory, Folder, name));
    }

    public bool Exists => _files.FileExists(DraftPath);

    /// <summary>The draft, or unset when there is none or it cannot be read (a half-written file never has the name).</summary>
    public RecordingDraft? Read()
    {
        try
        {
            return Exists ? JsonSerializer.Deserialize<RecordingDraft>(_files.ReadAllText(DraftPath), s_json) : null;
        }
        catch (Exception e) when (e is JsonException || FileErrors.IsExpected(e))
        {
            return null;
        }
    }

    /// <summary>Writes the draft file whole; throws as the file system does.</summary>
    public void Write(RecordingDraft draft)
    {
        _files.CreateDirectory(Directory);
        AtomicFile.WriteAllText(_files, DraftPath, JsonSerializer.Serialize(draft, s_json));
    }

    /// <summary>The path of the take file <paramref name="name"/> (a name this store made).</summary>
    public string PathOf(string name) => Path.Join(Directory, Path.GetFileName(name));

    /// <summary>Writes <paramref name="samples"/> as the WAV file <paramref name="name"/> whole, exactly as a saved recording is written.</summary>
    public void WriteTake(string name, float[] samples, int rate)
    {
        _files.CreateDirectory(Directory);
        var clip = new MemoryClip(name, samples.Length, 1, rate, samples);
        AtomicFile.Write(_files, PathOf(name), s => WavEncoder.Save(s, clip));
    }

    /// <summary>The samples of take file <paramref name="name"/> (its first channel), or unset when it cannot be read.</summary>
    public float[]? ReadTake(string name)
    {
        try
        {
            var clip = Platform.Headless.ClipProbe.DecodeWav(_files.ReadAllBytes(PathOf(name)), name, out _);
            if (clip is null)
            {
                return null;
            }
            var mono = new float[clip.Samples];
            for (var i = 0; i < mono.Length; i++)
            {
                mono[i] = clip.Data[i * clip.Channels];
            }
            return mono;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return null;
        }
    }

    /// <summary>Removes the take files the draft no longer names (earlier takes of a slot, leftovers of a crash).</summary>
    public void RemoveUnlisted(RecordingDraft draft)
    {
        if (!_files.DirectoryExists(Directory))
        {
            return;
        }
        var listed = new HashSet<string>(StringComparer.Ordinal) { FileName };
        foreach (var slot in draft.Takes)
        {
            for (var take = slot; take is not null; take = take.Previous)
            {
                listed.Add(take.File);
                listed.Add(take.Original);
            }
        }
        foreach (var path in _files.ListFiles(Directory, "*.wav"))
        {
            if (!listed.Contains(Path.GetFileName(path)))
            {
                _files.DeleteIfPresent(path);
            }
        }
    }

    /// <summary>Removes the draft and its takes.</summary>
    public void Delete() => _files.DeleteDirectoryIfPresent(Directory);
}
