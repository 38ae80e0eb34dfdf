using Solvenna.Core.Platform;

namespace Solvenna.Core.Design;

/// <summary>
/// The short sounds the options screen's sound toggles offer, made in code so they need no file:
/// a sine with a soft attack and a long fade, at 44100 Hz, one channel.
/// </summary>
public static class SoundClips
{
    public const int Rate = 44100;

    /// <summary>The source of the chime.</summary>
    public const string ChimeSound = "ChimeSound";

    /// <summary>The source of the bell.</summary>
    public const string BellSound = "BellSound";

    /// <summary>The sound of the source named <paramref name="sourceName"/>: the bell for <see cref="BellSound"/>, else the chime.</summary>
    public static IAudioClip For(string sourceName, IAudioSystem audio) => sourceName == BellSound ? Bell(audio) : Chime(audio);

    /// <summary>A high, short chime.</summary>
    public static IAudioClip Chime(IAudioSystem audio) => Make(audio, "Chime", 880, 0.9);

    /// <summary>A lower bell with its octave above.</summary>
    public static IAudioClip Bell(IAudioSystem audio) => Make(audio, "Bell", 523.25, 1.6, overtone: 0.35f);

    /// <summary>The count-in's soft tick: a short, quiet click of a high sine.</summary>
    public static IAudioClip Tick(IAudioSystem audio) => Make(audio, "Tick", 1320, 0.08, level: 0.15);

    internal static IAudioClip Make(IAudioSystem audio, string name, double hz, double seconds, float overtone = 0, double level = 0.4)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)Rate;
            var envelope = Math.Min(1, t / 0.01) * Math.Exp(-4 * t / seconds);
            var wave = Math.Sin(2 * Math.PI * hz * t) + (overtone * Math.Sin(4 * Math.PI * hz * t));
            samples[i] = (float)(level * envelope * wave / (1 + overtone));
        }
        var clip = audio.CreateClip(name, frames, 1, Rate);
        clip.SetData(samples, 0);
        return clip;
    }
}
