using Solvenna.Core.Design;
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Design;

/// <summary>Saving a program moves the coach's draft take files into Recordings/ as they are.</summary>
public sealed class TakeSaveTests : IDisposable
{
    private readonly TempDataDirectory _data = new();

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADraftTakeIsSavedAsItsFileAndAClipWithoutOneIsEncoded(bool draftFileThere)
    {
        var files = LocalFileSystem.Instance;
        var store = DraftStore.For(files, _data.Path, null, guest: true);
        var samples = new SpeechFixture().Samples();
        store.WriteTake("take1-1.wav", samples, 44100);
        var clip = new MemoryClip("take", samples.Length, 1, 44100, samples);
        TakeFiles.Remember(clip, store.PathOf("take1-1.wav"));
        var encoded = File.ReadAllBytes(store.PathOf("take1-1.wav"));
        // The draft's file stands for the take: a file that differs from the clip's encoding shows which was saved.
        store.WriteTake("take1-1.wav", new SpeechFixture { Seed = 11 }.Samples(), 44100);
        var drafted = File.ReadAllBytes(store.PathOf("take1-1.wav"));
        Assert.NotEqual(encoded, drafted);
        if (!draftFileThere)
        {
            store.Delete();
        }

        var result = RecordingWriter.Save(files, _data.Path, [("calmAudioRecorder1.wav", clip)]);

        Assert.True(result.Written);
        var saved = File.ReadAllBytes(Path.Combine(_data.Path, RecordingNames.Folder, "calmAudioRecorder1.wav"));
        Assert.Equal(draftFileThere ? drafted : encoded, saved);
        Assert.Empty(Directory.GetFiles(Path.Combine(_data.Path, RecordingNames.Folder), ".*"));
    }
}
