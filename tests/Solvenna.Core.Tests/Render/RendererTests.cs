/*
 * Checks the offline render from the plan through the mix to the finished file. RenderProgram
 * supplies layers of constant level, so the value of one sample tells which layers sound at that
 * moment and how loud. The mix tests build a RenderPlan from the design and its media, read the
 * interleaved stereo mix and compare the left sample of a frame, at index 2 * frame, with a sum of
 * layer levels. The export tests run ProgramExport into a temporary folder and look at names,
 * tags, samples, errors and what is left behind.
 */
using Solvenna.Core.Media;
using Solvenna.Core.Platform;
using Solvenna.Core.Program;
using Solvenna.Core.Render;

namespace Solvenna.Core.Tests.Render;

/// <summary>The offline renderer: the mix of the three layers, its length and fade, the gain seam and the file it writes.</summary>
public sealed class RendererTests
{
    private const int Rate = ProgramMix.Rate;
    /// <summary>
    /// Level times volume: music 0.25 * 0.3 = 0.075, technique 0.5 * 0.6 = 0.3, affirmation 1 * 0.5
    /// = 0.5. The second factors repeat the volumes set in RenderProgram's constructor and must
    /// change with them.
    /// </summary>
    private const float Music = RenderProgram.MusicLevel * 0.3f;
    private const float Technique = RenderProgram.TechniqueLevel * 0.6f;
    private const float Affirmation = RenderProgram.RecordingLevel * 0.5f;
    /// <summary>
    /// Tolerance for layers that went through 16-bit samples: one step is 1/32768, about 3e-5, so
    /// this allows some six steps.
    /// </summary>
    private const float Pcm = 2e-4f;

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)] // brought over to the render's rate
    public void EveryLayerSoundsAtItsVolumeFromTheFrameTheScheduleGives(int sourceRate)
    {
        using var program = new RenderProgram(technique: 10, music: 120, recording: 1, rate: sourceRate);
        var plan = RenderPlan.For(program.Design, program.Media());
        var mix = RenderProgram.MixAll(plan);
        // A frame is two floats, so the index is twice the frame, and plus shifts by whole frames,
        // not by floats.
        float Left(double seconds, int plus = 0) => mix[2 * ((long)(seconds * Rate) + plus)];

        Assert.Equal(120L * Rate, plan.Frames);
        // The technique ends at frame 441,000. At 22050 Hz, output frame 440,999 falls at source
        // position 220,499.5, half a sample past the last one, so the checks leave out the two
        // frames at the edge.
        Assert.Equal(Technique + Music, Left(10, -2), Pcm);
        Assert.Equal(Music, Left(10, 1), Pcm);
        // Affirmation 1 at 15 s, 2 at 21 s, 1 again at 75 s: to the frame.
        foreach (var onset in new[] { 15.0, 21.0, 75.0 })
        {
            Assert.Equal(Music, Left(onset, -1), Pcm);
            Assert.Equal(Music + Affirmation, Left(onset), Pcm);
            Assert.Equal(Music + Affirmation, Left(onset + 1, -2), Pcm);
            Assert.Equal(Music, Left(onset + 1, 1), Pcm);
        }
        Assert.Equal(mix[2 * 20 * Rate], mix[(2 * 20 * Rate) + 1]); // a mono file sounds on both sides
    }

    [Theory]
    [InlineData(0.6f, 0.5f, 0.3f, 0.6f, 0.5f, 0.3f)]
    [InlineData(0f, 0f, 0f, 0.5f, 0.6f, 0.3f)] // stored silent: the player's defaults
    [InlineData(0.05f, 0.05f, 0.05f, 0.05f, 0.6f, 0.05f)] // an all but silent affirmation is raised as it plays
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f)]
    public void TheLayersPlayAtThePlayersGains(float technique, float affirmation, float music, float playedTechnique, float playedAffirmation, float playedMusic)
    {
        using var program = new RenderProgram();
        program.Design = program.Design with { InductionVolume = technique, AffirmationVolume = affirmation, MusicVolume = music };
        var mix = RenderProgram.MixAll(RenderPlan.For(program.Design, program.Media()));
        var musicLevel = RenderProgram.MusicLevel * playedMusic;
        // Each moment isolates a sum: 5 s has technique and music, 12 s music alone, and just past
        // 15 s the first affirmation over the music. With all volumes at 1 the last sum is 1.25,
        // so the mix must not be clipped at 1.
        Assert.Equal((RenderProgram.TechniqueLevel * playedTechnique) + musicLevel, mix[2 * 5 * Rate], Pcm);
        Assert.Equal(musicLevel, mix[2 * 12 * Rate], Pcm);
        Assert.Equal((RenderProgram.RecordingLevel * playedAffirmation) + musicLevel, mix[(2 * 15 * Rate) + 100], Pcm);
    }

    [Fact]
    public void TheNaturalLengthIsTheMusicOnceWithItsFadeAndNoAffirmationPastItsMark()
    {
        using var program = new RenderProgram(technique: 10, music: 120, recording: 1);
        var plan = RenderPlan.For(program.Design, program.Media());
        var mix = RenderProgram.MixAll(plan);
        // Every layer fades over the music's last eight seconds on the player's curve.
        var fade = plan.FadeStart;
        // Built with the plan's fade length and rate, so the gain can be asked for by frames since
        // the fade began.
        var curve = new Solvenna.Core.Media.Envelopes.FadeOut(ProgramSchedule.EndFadeSeconds, Rate);
        Assert.Equal(120L * Rate - (8L * Rate), fade);
        // One and a half seconds before the fade, at 110.5 s, the music must still be at its full
        // level.
        Assert.Equal(Music, mix[2 * (fade - (3 * Rate / 2))], Pcm); // between two affirmations
        Assert.Equal(Music / 2, mix[2 * (fade + (4 * Rate))], 1e-3f);
        Assert.Equal(0f, mix[^2], 1e-6f);
        // Past 98 % of the music (117.6 s) no affirmation starts; the last one before it plays, in the fade.
        var last = plan.Schedule.Onsets(plan.Length).Last();
        Assert.True(last.Start <= 0.98 * 120, last.ToString());
        var at = (long)(last.Start * Rate);
        // Voice and music share one curve, so their sum is scaled once, by the gain at the onset's
        // distance from the fade's start.
        Assert.Equal((Music + Affirmation) * curve.GainAt(at - fade), mix[2 * at], Pcm);
    }

    [Fact]
    public void AChosenLengthCyclesWithBothLoopsOnAndFadesEveryLayerOut()
    {
        using var program = new RenderProgram(technique: 10, music: 120, recording: 1);
        var plan = RenderPlan.For(program.Design, program.Media(), minutes: 15);
        var mix = new ProgramMix(plan);
        var block = new float[ProgramMix.BlockFrames * 2];
        var seen = new Dictionary<long, float>();
        // 200 s lies past the 120 s of music, so sound there proves the loop; 195 s is 3 * 60 +
        // 15, the first onset of the fourth minute.
        var want = new long[] { 200L * Rate, 195L * Rate, plan.FadeStart - 1, plan.FadeStart + (plan.FadeFrames / 2), plan.Frames - 1 };
        // Fifteen minutes are 39,690,000 frames, over 300 MB as floats, so the mix is read in
        // blocks and only the wanted frames are kept.
        while (mix.Position < mix.Frames)
        {
            // Taken before Read, which moves Position on; the wanted frame's place in the block is
            // counted from here.
            var first = mix.Position;
            var frames = mix.Read(block);
            foreach (var w in want.Where(w => w >= first && w < first + frames))
            {
                seen[w] = block[2 * (w - first)];
            }
        }

        Assert.Equal(15L * 60 * Rate, plan.Frames);
        Assert.Equal(Music, seen[200L * Rate], Pcm); // the music goes round
        Assert.Equal(Music + Affirmation, seen[195L * Rate], Pcm); // the fourth cycle's first
        var atFadeStart = seen[plan.FadeStart - 1];
        // Only a lower bound, since an affirmation may be sounding over the music at this frame.
        Assert.True(atFadeStart >= Music - Pcm, atFadeStart.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The fade's middle falls between two affirmations: the music at half.
        Assert.Equal(ProgramSchedule.EndFadeSeconds * Rate, plan.FadeFrames);
        Assert.Equal(Music / 2, seen[plan.FadeStart + (plan.FadeFrames / 2)], 2e-3f);
        Assert.Equal(0f, seen[plan.Frames - 1], 1e-4f);
    }

    [Theory]
    [InlineData(8f)]
    [InlineData(12f)]
    [InlineData(0f)]
    public void TheMusicGoesDownUnderEachAffirmationAsThePlayerDucksItWithoutAStep(float depthDb)
    {
        // Two seconds of voice give the ducking time to settle: it is measured one second in, and
        // again one second after the voice ends.
        using var program = new RenderProgram(technique: 10, music: 120, recording: 2);
        var plan = RenderPlan.For(program.Design, program.Media());
        var plain = RenderProgram.MixAll(plan);
        var ducked = RenderProgram.MixAll(plan, [new RenderDucking(plan, depthDb).Shape]);
        var first = plan.Schedule.Onsets(plan.Length).First();
        var onset = (long)Math.Round(first.Start * Rate);
        var under = Solvenna.Core.Media.Envelopes.DuckingEnvelope.DbToGain(-depthDb);

        // Before the first affirmation nothing changes; well into it the music is the depth down;
        // past the release it is back.
        Assert.Equal(plain[2 * (onset - 1)], ducked[2 * (onset - 1)]);
        var music = plan.MusicVolume * RenderProgram.MusicLevel;
        // Subtracting the plain mix cancels the voice and leaves the change in the music. At 8 dB
        // the gain is about 0.398, so 0.075 falls by about 0.045; at 0 dB the difference is zero.
        Assert.Equal(music * (under - 1), ducked[2 * (onset + Rate)] - plain[2 * (onset + Rate)], 1e-4f);
        var after = onset + (2 * Rate) + Rate;
        Assert.Equal(plain[2 * after], ducked[2 * after], 1e-5f);
        // The way down and up is smooth: no step between two music-only samples larger than a hair.
        var largest = 0f;
        // Starts ten frames after the recording's end, because the voice stopping is itself a jump
        // of 0.5 and would hide the steps of the release.
        for (var f = onset + (2 * Rate) + 10; f < after; f++)
        {
            largest = Math.Max(largest, Math.Abs(ducked[2 * f] - ducked[2 * (f - 1)]));
        }
        Assert.InRange(largest, 0f, RenderProgram.MusicLevel * 1e-3f);
    }

    [Fact]
    public void EachLayersGainGoesThroughTheShapesOfTheSeam()
    {
        using var program = new RenderProgram();
        var plan = RenderPlan.For(program.Design, program.Media());
        var asked = new HashSet<RenderLayer>();
        // A shape gets the layer, the frame its first gain belongs to and the gains to change in
        // place; first + i is therefore the frame in the whole mix, whatever the block.
        GainShape duck = (layer, first, gains) =>
        {
            asked.Add(layer);
            if (layer == RenderLayer.Affirmation)
            {
                gains.Clear();
            }
            else if (layer == RenderLayer.Music)
            {
                for (var i = 0; i < gains.Length; i++)
                {
                    gains[i] *= first + i < 12 * Rate ? 1 : 0.5f;
                }
            }
        };
        var mix = RenderProgram.MixAll(plan, [duck]);
        // Sorted by enum value, so the order in which the mix asks for its layers does not matter,
        // only that all three are asked.
        Assert.Equal([RenderLayer.Technique, RenderLayer.Music, RenderLayer.Affirmation], asked.Order());
        // An affirmation starts at 15 s, but its gains were cleared, so only the halved music is
        // left.
        Assert.Equal(Music / 2, mix[2 * 15 * Rate], Pcm);
        Assert.Equal(Music, mix[2 * 11 * Rate], Pcm);
    }

    [Fact]
    public void AWavExportIsTheMixTaggedAndNamedAfterTheProgramNeverOverwriting()
    {
        using var program = new RenderProgram(music: 30);
        Directory.CreateDirectory(program.Out);
        // The design's name is "Calm: evening/one"; colon and slash become underscores. Taking
        // that name beforehand makes the exports go on to (2) and (3).
        var taken = Path.Join(program.Out, "Calm_ evening_one.wav");
        File.WriteAllText(taken, "someone else's");
        var progress = new List<double>();

        var first = program.Export().Run(new ExportRequest(program.Design, RenderFormat.Wav, null, program.Out), progress.Add, CancellationToken.None);
        var second = program.Export().Run(new ExportRequest(program.Design, RenderFormat.Wav, null, program.Out), null, CancellationToken.None);

        Assert.Equal(Path.Join(program.Out, "Calm_ evening_one (2).wav"), first.Path);
        Assert.Equal(Path.Join(program.Out, "Calm_ evening_one (3).wav"), second.Path);
        Assert.Equal("someone else's", File.ReadAllText(taken));
        Assert.Equal(3, Directory.GetFiles(program.Out).Length); // no partial file stays
        Assert.Equal(1.0, progress[^1]);
        // Pairs each report with the next: progress has to rise strictly, so a repeated value
        // fails as well.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second > p.First));

        var bytes = File.ReadAllBytes(first.Path!);
        var layout = WavLayout.Read(bytes)!.Value;
        Assert.Equal((3, 2, Rate, 30 * Rate), (layout.Format, layout.Channels, layout.Rate, layout.Frames));
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(layout.Data(bytes)).ToArray();
        // The file is the mix with the player's ducking under the voice.
        var plan = RenderPlan.For(program.Design, program.Media());
        // Compared without tolerance: the file must hold the very floats of the mix, ducked at
        // RenderDucking's default depth.
        Assert.Equal(RenderProgram.MixAll(plan, [new RenderDucking(plan).Shape]), samples);
        // The tags have to stand within the first 200 bytes, and the title there keeps the colon
        // and slash that the file name loses.
        var text = System.Text.Encoding.UTF8.GetString(bytes, 0, 200);
        Assert.Contains("INAM", text);
        Assert.Contains("Calm: evening/one", text);
        Assert.Contains("Relaxation and affirmation program: Calm with Waves", text);
    }

    [Fact]
    public void MissingOrBrokenLayersAreNamedAndNothingIsWritten()
    {
        using var program = new RenderProgram(music: 30);
        program.Remove("Audios/waves.wav");
        program.Remove("Recordings/rec3.wav");
        // A hundred zero bytes carry no WAV header, so this file exists but cannot be decoded. It
        // must be named along with the two missing ones in a single error.
        program.Put("Recordings/rec7.wav", new byte[100]);

        var result = program.Export().Run(new ExportRequest(program.Design, RenderFormat.Wav, null, program.Out), null, CancellationToken.None);

        Assert.False(result.Written);
        Assert.Contains("the music \"Waves\"", result.Error);
        Assert.Contains("recording 3 (rec3.wav)", result.Error);
        Assert.Contains("recording 7", result.Error);
        Assert.DoesNotContain("technique", result.Error);
        // Passes if the output folder was never made, or was made and is empty.
        Assert.False(Directory.Exists(program.Out) && Directory.EnumerateFileSystemEntries(program.Out).Any());
    }

    [Fact]
    public void ACancelledExportLeavesNothingBehindAndACompressedOneNeedsTheEncoder()
    {
        using var program = new RenderProgram(music: 30);
        using var cancel = new CancellationTokenSource();
        var result = program.Export().Run(new ExportRequest(program.Design, RenderFormat.Wav, 15, program.Out), p =>
        {
            // Cancelling from the progress callback lands part way through the render whatever the
            // machine's speed; later calls to Cancel change nothing.
            if (p > 0.1)
            {
                cancel.Cancel();
            }
        }, cancel.Token);
        Assert.True(result.Cancelled);
        // GetFiles throws on a missing folder, so the output folder must exist by now as well as
        // be empty.
        Assert.Empty(Directory.GetFiles(program.Out));

        var opus = program.Export().Run(new ExportRequest(program.Design, RenderFormat.Opus, null, program.Out), null, CancellationToken.None);
        Assert.Equal(NoRenderEncoder.Instance.Problem, opus.Error);
    }

    /// <summary>
    /// In "../.." the slash becomes an underscore and the dots at both ends go, leaving "_". A name
    /// that is null or only blanks falls back to "Program", and a control character such as a tab
    /// is replaced too.
    /// </summary>
    [Theory]
    [InlineData("Calm", "Calm")]
    [InlineData("a/b\\c:d*e?f\"g<h>i|j", "a_b_c_d_e_f_g_h_i_j")]
    [InlineData("../..", "_")]
    [InlineData("  ", "Program")]
    [InlineData(null, "Program")]
    [InlineData(".hidden.", "hidden")]
    [InlineData("tab\there", "tab_here")]
    public void TheFileNameIsTheProgramsNameMadeSafe(string? name, string file) =>
        Assert.Equal(file, ProgramExport.SafeName(name));

    /// <summary>
    /// The values sit one minute outside each limit. The plan throws instead of moving the length
    /// to the nearest one allowed, so no mix is ever made for it.
    /// </summary>
    [Theory]
    [InlineData(14)]
    [InlineData(91)]
    public void AChosenLengthOutsideFifteenToNinetyMinutesIsRefused(int minutes)
    {
        using var program = new RenderProgram(music: 30);
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderPlan.For(program.Design, program.Media(), minutes));
    }
}
