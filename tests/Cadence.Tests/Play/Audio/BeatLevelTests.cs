using Cadence.Engine.Audio.Analysis;
using Xunit;

namespace Cadence.Tests.Play.Audio;

/// <summary>
/// The beat analysis on small synthetic tracks whose beat is known: the metrical level (the beat,
/// not its double, half, or a third of a bar), and the first beat.
/// </summary>
public class BeatLevelTests
{
    private const int Rate = 22050;

    /// <summary>A decaying noise burst (a snare or hi-hat) or a low thump (a kick), added at a time.</summary>
    private static void Hit(float[] into, double time, float gain, bool low, int seed)
    {
        var random = new Random(seed);
        int start = (int)Math.Round(time * Rate);
        int length = (int)(0.08 * Rate);
        for (int i = 0; i < length && start + i < into.Length; i++)
        {
            if (start + i < 0) continue;
            double t = i / (double)Rate;
            double envelope = Math.Exp(-t * (low ? 30 : 60));
            double v = low ? Math.Sin(2 * Math.PI * 60 * t) : random.NextDouble() * 2 - 1;
            into[start + i] += (float)(gain * envelope * v);
        }
    }

    /// <summary>
    /// A track of <paramref name="seconds"/> at <paramref name="bpm"/>: on each beat a hit of
    /// gain <paramref name="accents"/>[beat of the bar], <paramref name="subdivisions"/> softer
    /// hits per beat between (swung: the second of two at two thirds of the beat), all after a
    /// quiet lead-in of <paramref name="intro"/> seconds holding only soft subdivision hits; with
    /// <paramref name="chords"/> a held chord under it all that changes on every beat; with
    /// <paramref name="bass"/> low thumps at those beats of every bar of four.
    /// </summary>
    private static AudioClipData Track(double bpm, float[] accents, int subdivisions, float subGain, bool swing,
        double intro = 0, bool kick = false, double seconds = 30, bool chords = false, double[] bass = null)
    {
        var x = new float[(int)(seconds * Rate)];
        if (chords) Chords(x, 60.0 / bpm);
        double beat = 60.0 / bpm;
        if (bass != null)
            for (int bar = 0; bar * 4 * beat < seconds; bar++)
                foreach (double at in bass) Hit(x, (bar * 4 + at) * beat, 0.8f, low: true, 0);
        int seed = 1;
        for (int k = 0; k * beat < seconds; k++)
        {
            double t = k * beat;
            bool quiet = t < intro;
            if (!quiet)
            {
                float accent = accents[k % accents.Length];
                Hit(x, t, accent, low: false, seed++);
                if (kick && k % accents.Length == 0) Hit(x, t, accent, low: true, seed++);
            }
            for (int s = 1; s < subdivisions; s++)
            {
                double at = swing && subdivisions == 2 ? 2.0 / 3 : s / (double)subdivisions;
                Hit(x, t + at * beat, quiet ? 0.5f * subGain : subGain, low: false, seed++);
            }
        }
        return new AudioClipData(x, Rate);
    }

    /// <summary>Triads of sine tones (C, F, G, A minor, round and round), one a beat, each fading over its beat.</summary>
    private static void Chords(float[] into, double beat)
    {
        var progression = new[] { new[] { 261.63, 329.63, 392.00 }, new[] { 349.23, 440.00, 523.25 },
            new[] { 392.00, 493.88, 587.33 }, new[] { 440.00, 523.25, 659.25 } };
        int length = (int)(beat * Rate);
        for (int k = 0; (k + 1) * length <= into.Length; k++)
            foreach (double hz in progression[k % progression.Length])
                for (int i = 0; i < length; i++)
                {
                    double t = i / (double)Rate;
                    into[k * length + i] += (float)(0.12 * Math.Exp(-2 * t) * Math.Sin(2 * Math.PI * hz * t));
                }
    }

    private static List<Beat> Beats(AudioClipData clip)
    {
        var data = new RhythmData();
        RhythmAnalyzer.Run(clip, data, onsets: false, beats: true);
        return data.Beats;
    }

    public static TheoryData<string, double, float[], int, float, bool, double, bool, bool, double[]> Tracks => new()
    {
        // name, bpm, accents per bar, subdivisions per beat, their gain, swung, quiet intro, kick on the one, chords, bass line
        { "slow even clicks", 60, new[] { 0.8f }, 1, 0f, false, 0, false, false, null },
        { "slow accented bars", 75, new[] { 0.8f, 0.5f, 0.6f, 0.5f }, 1, 0f, false, 0, true, false, null },
        { "fast even clicks", 180, new[] { 0.8f }, 1, 0f, false, 0, false, false, null },
        { "fast rock", 180, new[] { 0.9f, 0.6f, 0.8f, 0.6f }, 1, 0f, false, 0, true, false, null },
        { "accented 3/4", 120, new[] { 0.9f, 0.3f, 0.3f }, 1, 0f, false, 0, false, false, null },
        { "waltz with eighths", 150, new[] { 0.9f, 0.35f, 0.35f }, 2, 0.1f, false, 0, true, false, null },
        { "sixteenths under accented quarters", 128, new[] { 0.9f }, 4, 0.25f, false, 0, false, false, null },
        { "swung eighths", 110, new[] { 0.8f, 0.6f }, 2, 0.3f, true, 0, false, false, null },
        { "quiet intro", 96, new[] { 0.8f, 0.5f, 0.6f, 0.5f }, 2, 0.2f, false, 6, true, false, null },
        // even eighths all through: the beats are the eighths where the harmony changes
        { "running eighths, chords on the beats", 96, new[] { 0.5f }, 2, 0.5f, false, 0, false, true, null },
        // even eighths again, over a bass line that comes back every bar: four beats are a bar,
        // four eighths only half of one
        { "running eighths over a syncopated bass line", 106, new[] { 0.5f }, 2, 0.5f, false, 0, false, false, new[] { 0, 1.5, 2.5 } },
        { "running eighths over a busy bass line", 100, new[] { 0.5f }, 2, 0.5f, false, 0, false, false, new[] { 0, 0.5, 1.5, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void SyntheticTracks_GiveTheirBeat(string name, double bpm, float[] accents, int subdivisions, float subGain,
        bool swing, double intro, bool kick, bool chords, double[] bass)
    {
        var beats = Beats(Track(bpm, accents, subdivisions, subGain, swing, intro, kick, chords: chords, bass: bass));
        Assert.True(beats.Count > 0, name + ": no beat");
        Assert.InRange(beats[0].Tempo, bpm - 0.5, bpm + 0.5);
    }

    [Theory]
    [InlineData(100, 0.0)]
    [InlineData(140, 0.0)]
    [InlineData(120, 0.37)]
    public void TheFirstBeat_IsTheFirstHit(double bpm, double start)
    {
        var clip = Track(bpm, new[] { 0.8f, 0.5f, 0.6f, 0.5f }, 2, 0.2f, false, kick: true, seconds: 20);
        if (start > 0)
        {
            var shifted = new float[clip.Samples.Length];
            int by = (int)(start * Rate);
            Array.Copy(clip.Samples, 0, shifted, by, shifted.Length - by);
            clip = new AudioClipData(shifted, Rate);
        }
        var beats = Beats(clip);
        Assert.NotEmpty(beats);
        Assert.InRange(beats[0].Time, start - 0.02, start + 0.02);
    }

    [Fact]
    public void AClickOnTheFirstSample_IsAnOnset()
    {
        var x = new float[Rate * 3];
        foreach (double t in new[] { 0.0, 1.0, 2.0 }) Hit(x, t, 0.8f, low: false, 7);
        var env = OnsetEnvelope.Compute(x, Rate);
        var onsets = BeatTracking.PickOnsets(env);
        Assert.Equal(3, onsets.Count);
        Assert.InRange(onsets[0], -0.01f, 0.02f);
    }
}
