using Solvenna.Core.Inbox;
using Solvenna.Core.Program;
using Solvenna.Desktop.Tests.Support;

namespace Solvenna.Desktop.Tests.Render;

/// <summary>
/// A saved program on disk as the app keeps it: an Ogg Vorbis technique and an MP3 track in the
/// catalogue cache, ten WAV recordings, and the inbox that holds the program. Each layer is a
/// tone of its own pitch whose level swells and falls, so the mix has an envelope to compare.
/// </summary>
internal static class RenderLayout
{
    public const string Name = "Evening Calm";
    public const double RecordingSeconds = 1.5;
    public const int RecordingHz = 1000;

    public static ProgramDesign Program { get; } = Design();

    /// <summary>Lays the program out in <paramref name="data"/>: a technique of <paramref name="technique"/> s and a track of <paramref name="music"/> s.</summary>
    public static void Put(TempDirectory data, int technique = 8, int music = 40)
    {
        Directory.CreateDirectory(data.File("Audios"));
        Directory.CreateDirectory(data.File("Recordings"));
        // A little noise keeps the compressed files past the size a cached catalogue file must have.
        File.Copy(Fixtures.Made("render-technique-" + technique + ".ogg", "-f", "lavfi", "-i", Swelling(600, 3, technique),
            "-ac", "2", "-c:a", "libvorbis", "-q:a", "10"), data.File("Audios/technique.ogg"));
        File.Copy(Fixtures.Made("render-music-" + music + ".mp3", "-f", "lavfi", "-i", Swelling(300, 5, music),
            "-ac", "2", "-c:a", "libmp3lame", "-b:a", "192k"), data.File("Audios/music.mp3"));
        var recording = Fixtures.Made("render-recording.wav", "-f", "lavfi", "-i", $"sine=frequency={RecordingHz}:duration={RecordingSeconds}:sample_rate=44100", "-ac", "1", "-c:a", "pcm_s16le");
        for (var n = 1; n <= 10; n++)
        {
            File.Copy(recording, data.File(Path.Combine("Recordings", "rec" + n + ".wav")));
        }
        File.WriteAllText(data.File("u1" + InboxStore.FileSuffix), InboxDocument.Text([Program.ToItem()]), InboxDocument.Encoding);
    }

    // A tone of hz whose level swells and falls every period seconds, with a little noise.
    private static string Swelling(int hz, int period, int seconds) =>
        $"aevalsrc='(0.5+0.4*sin(2*PI*t/{period}))*0.5*sin(2*PI*{hz}*t)+0.04*(random(0)-0.5)':s=44100:d={seconds}";

    private static ProgramDesign Design()
    {
        var design = ProgramDesign.Blank with
        {
            Name = Name,
            Date = "01/01/2027 20:00",
            InductionVolume = 0.6f,
            AffirmationVolume = 0.5f,
            MusicVolume = 0.3f,
        };
        design = design
            .WithTechnique(t => t with { File = "technique.ogg", Title = "Slow Breathing", Url = "http://127.0.0.1:1/none.ogg" })
            .WithMusic(m => m with { File = "music.mp3", Title = "Soft Waves", Url = "http://127.0.0.1:1/none.mp3" });
        for (var n = 1; n <= 10; n++)
        {
            design = design.WithRecording(n, "rec" + n + ".wav").WithText(n, "I am calm " + n);
        }
        return design;
    }
}
