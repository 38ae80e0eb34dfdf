/*
 * Checks the gain curves used on audio layers by advancing them a known number of samples and
 * comparing the result with values worked out by hand. DuckingEnvelope and FadeOut are tested
 * alone first, then LayerGain, which multiplies the two. The envelopes keep their position between
 * calls, so the order of the Advance, Fill and BeginFade calls is part of each test. Smoothness is
 * judged by the largest difference between neighbouring gains.
 */
using Solvenna.Core.Media.Envelopes;

namespace Solvenna.Core.Tests.Media.Envelopes;

/// <summary>The ducking envelope and the fade, sample by sample: depths, timings, smoothness and the combined layer gain.</summary>
public sealed class EnvelopeTests
{
    /// <summary>
    /// Samples per second, so Advance(Rate) moves an envelope by one second.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// Turns a linear gain into decibels: 0.5 gives about -6.02. The gain must be above zero, since
    /// zero gives negative infinity.
    /// </summary>
    private static double Db(float gain) => 20 * Math.Log10(gain);

    [Theory]
    [InlineData(8f)]
    [InlineData(3f)]
    [InlineData(20f)]
    public void DuckingReachesItsDepthInTheAttackAndComesBackInTheRelease(float depth)
    {
        var e = new DuckingEnvelope(Rate, depth);
        Assert.Equal(1f, e.Gain);
        var attack = (int)(DuckingEnvelope.DefaultAttackSeconds * Rate);
        e.Advance(attack / 2, ducked: true);
        // Halfway through the attack the gain is at half the depth in decibels, not in linear
        // gain: a depth of 8 stands at -4 dB here.
        Assert.Equal(-depth / 2, Db(e.Gain), 0.05);
        // The extra sample makes up for what the integer division drops, so the attack is surely
        // complete.
        e.Advance(attack / 2 + 1, ducked: true);
        Assert.Equal(-depth, Db(e.Gain), 0.001);
        // It holds while the voice sounds.
        e.Advance(Rate * 10, ducked: true);
        Assert.Equal(-depth, Db(e.Gain), 0.001);

        var release = (int)(DuckingEnvelope.DefaultReleaseSeconds * Rate);
        e.Advance(release / 2, ducked: false);
        Assert.Equal(-depth / 2, Db(e.Gain), 0.05);
        e.Advance(release / 2 + 1, ducked: false);
        Assert.Equal(1f, e.Gain);
    }

    [Fact]
    public void ADepthOfZeroLeavesTheLayerAlone()
    {
        var e = new DuckingEnvelope(Rate, 0);
        var gains = new float[Rate];
        e.Fill(gains, ducked: true);
        Assert.All(gains, g => Assert.Equal(1f, g));
    }

    [Fact]
    public void ChangingTheDepthWhileDuckedMovesWithoutAJump()
    {
        var e = new DuckingEnvelope(Rate, 8);
        e.Advance(Rate, ducked: true);
        // The target moves from -8 to -2 dB while the layer is held down, so the gain must glide
        // from about 0.40 to 0.79.
        e.DepthDb = 2;
        var gains = new float[Rate];
        e.Fill(gains, ducked: true);
        Assert.True(LargestStep(gains) < 1e-3, $"step {LargestStep(gains)}");
        Assert.Equal(-2, Db(gains[^1]), 0.001);
    }

    [Fact]
    public void TheDuckingsStepsAreFarBelowTheMusicsOwn()
    {
        // The quietest change a 441 Hz tone makes from one sample to the next at this level is
        // larger than the gain's steps by orders of magnitude.
        var e = new DuckingEnvelope(Rate, DuckingEnvelope.MaxDepthDb);
        var gains = new float[Rate];
        // Attack and release fill two halves of one array, so the turn between them is measured as
        // well.
        e.Fill(gains.AsSpan(0, Rate / 2), ducked: true);
        e.Fill(gains.AsSpan(Rate / 2), ducked: false);
        Assert.InRange(LargestStep(gains), 0, 0.002);
    }

    [Fact]
    public void TheFadeFollowsARaisedCosineFromOneToSilence()
    {
        var fade = new FadeOut(2, Rate);
        Assert.Equal(2 * Rate, fade.Samples);
        Assert.Equal(1f, fade.GainAt(-5));
        Assert.Equal(1f, fade.GainAt(0));
        Assert.Equal(0.5f, fade.GainAt(Rate), 4);
        // A quarter of the way through: 0.5 * (1 + cos 45°), about 0.854.
        Assert.Equal(0.5 * (1 + Math.Cos(Math.PI * 0.25)), fade.GainAt(Rate / 2), 4);
        Assert.Equal(0f, fade.GainAt(2 * Rate));
        Assert.Equal(0f, fade.GainAt(10 * Rate));
        Assert.Equal(fade.GainAt(Rate), fade.GainAtTime(1.0), 4);
        var gains = new float[2 * Rate];
        fade.Fill(0, gains);
        // A raised cosine over N samples is steepest in its middle, at pi / (2N) per sample. For
        // 88200 samples that is about 0.0000178; the 1e-6 allows for float rounding.
        Assert.True(LargestStep(gains) <= Math.PI / (2 * fade.Samples) + 1e-6);
        // Flat at both ends: nothing clicks in or out.
        Assert.True(1 - gains[1] < 1e-8 + 1e-6 && gains[^1] < 1e-6);
    }

    [Fact]
    public void ALayerStartedDuringAFadeJoinsItAtTheGainReached()
    {
        var early = new LayerGain(Rate);
        early.BeginFade(8);
        early.Advance(3 * Rate);
        var late = new LayerGain(Rate);
        // Three seconds into an eight-second fade, both layers stand at 0.5 * (1 + cos(3 * pi /
        // 8)), about 0.69, and both have five seconds left.
        late.BeginFade(8, alreadySeconds: 3);
        Assert.Equal(early.Gain, late.Gain, 4);
        late.Advance(5 * Rate);
        Assert.True(late.Silent);
        Assert.Equal(0f, late.Gain);
    }

    [Fact]
    public void ALongerFadeNeverRaisesALayerAndAShorterOneHurriesIt()
    {
        var g = new LayerGain(Rate);
        g.BeginFade(8);
        g.Advance(4 * Rate);
        var half = g.Gain;
        // Half of the first fade has passed, so the gain is about 0.5. The new fade must go on
        // from there; starting at 1 would make the layer louder.
        g.BeginFade(180);
        Assert.True(g.Gain <= half + 1e-3, $"{g.Gain} after {half}");
        g.BeginFade(1);
        g.Advance(Rate);
        Assert.Equal(0f, g.Gain);
    }

    [Fact]
    public void DuckingAndFadeMultiplyAndApplyScalesEveryChannelOfAFrame()
    {
        var g = new LayerGain(Rate, 6) { Ducked = true };
        // A full second lets the attack finish before the fade begins, so the ducking part is at
        // its full -6 dB.
        g.Advance(Rate);
        g.BeginFade(2);
        g.Advance(Rate);
        // About 0.501 for the ducking times 0.5 for half the fade, so roughly 0.25.
        var expected = DuckingEnvelope.DbToGain(-6) * 0.5f;
        Assert.Equal(expected, g.Gain, 3);
        var frames = new float[] { 1, -1, 1, -1 };
        // Two interleaved stereo frames. Both channels of a frame must get the same gain, or the
        // stereo image would shift.
        g.Apply(frames, channels: 2);
        Assert.Equal(expected, frames[0], 3);
        Assert.Equal(-expected, frames[1], 3);
        Assert.Equal(frames[0], -frames[1]);
        g.Reset();
        Assert.Equal(1f, g.Gain);
        Assert.False(g.Fading);
    }

    /// <summary>
    /// Only neighbours inside the array are compared; with fewer than two gains the result is 0.
    /// </summary>
    private static double LargestStep(float[] gains)
    {
        var largest = 0.0;
        for (var i = 1; i < gains.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(gains[i] - gains[i - 1]));
        }
        return largest;
    }
}
