using Solvenna.Core.AppState;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Media;

/// <summary>
/// Writes a program's recordings into <c>Recordings/</c> as WAV files. Every recording is first
/// written whole to a hidden temporary file beside its name and flushed; only when all of them
/// are on the disk do they take their names, so a failure part-way leaves every recording that
/// was there before as it was (an edited program keeps its own file names, so its old
/// recordings are replaced only by complete new ones).
/// </summary>
public static class RecordingWriter
{
    /// <summary>
    /// Writes each clip under its plain name in the recordings folder of
    /// <paramref name="dataDirectory"/>, creating the folder when it is missing. A failure says
    /// what went wrong as a sentence for the screen; no temporary file stays behind.
    /// </summary>
    public static RecordingWrite Save(IFileSystem files, string dataDirectory, IReadOnlyList<(string Name, IAudioClip Clip)> recordings)
    {
        var staged = new List<(string Temp, string Path)>();
        try
        {
            var folder = Path.Join(dataDirectory, RecordingNames.Folder);
            if (recordings.Count > 0 && !files.DirectoryExists(folder))
            {
                files.CreateDirectory(folder);
            }
            foreach (var (name, clip) in recordings)
            {
                if (RecordingNames.PathOf(dataDirectory, name) is not { } path)
                {
                    return RecordingWrite.Fail(StoredName.Problem(name) ?? "The recording has no usable name.", null);
                }
                if (clip.Channels < 1 || clip.Frequency < 1)
                {
                    return RecordingWrite.Fail("The recording for " + name + " holds no sound.", null);
                }
                var temp = AtomicFile.TempNameFor(path);
                staged.Add((temp, path));
                // A take the recording coach wrote to the draft folder is moved in as that very
                // file (the copy is written through), so what is saved is what was recorded.
                if (Design.TakeFiles.PathOf(clip) is { } take && files.FileExists(take))
                {
                    files.Copy(take, temp);
                    continue;
                }
                using var stream = files.CreateNew(temp);
                WavEncoder.Save(stream, clip);
                files.Flush(stream);
            }
            for (var i = 0; i < staged.Count; i++)
            {
                files.Move(staged[i].Temp, staged[i].Path, overwrite: true);
                staged[i] = (string.Empty, staged[i].Path);
            }
            return RecordingWrite.Done;
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            return RecordingWrite.Fail(FileErrors.IsOutOfSpace(e) ? "The device is full." : "A recording could not be written.", e);
        }
        finally
        {
            // A leftover temporary file is hidden, and no reader looks at it.
            foreach (var (temp, _) in staged)
            {
                files.DeleteIfPresent(temp);
            }
        }
    }
}
