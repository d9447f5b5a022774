/*
 * Checks tempo, beat and onset detection by running real MP3 files through the analyser, the note
 * controller, the music player helper and the decoder. The bundled songs and a click track with
 * known timing give the expected numbers. Controller tests start an analysis, then step frames
 * through the scope until a callback or the loading flag shows that it has ended, so nothing
 * advances unless a test steps. Bad files, odd file names, a restarted analysis and decoding on
 * several threads are covered the same way, by comparing what the callbacks or return values
 * deliver.
 */
using Cadence.Engine;
using Cadence.Engine.Audio.Analysis;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Korvane.ContentReader;
using Xunit;

namespace Cadence.Tests.Play.Audio;

/// <summary>The beat and onset analysis of the player's own audio, on real MP3 files.</summary>
public class RhythmAnalysisTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own scope
    /// and Dispose closes it afterwards.
    /// </summary>
    private readonly AudioScope scope = new();

    public void Dispose() => scope.Dispose();

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "fixtures", "audio", name);
    private const string Clicks = "click_120_off250.mp3";
    /// <summary>
    /// Time of the first click in seconds. The clicks follow every 0.5 s, so click i lies at 0.25 +
    /// 0.5 * i.
    /// </summary>
    private const float ClickStart = 0.25f;

    /// <summary>Distance of two times within one beat (the game keeps only the beat's phase).</summary>
    private static float PhaseError(float found, float truth, float tempo)
    {
        double period = 60.0 / tempo;
        // The remainder in C# keeps the sign of the dividend, so a period is added and the
        // remainder taken again to land in 0 up to one period. At 120 the period is 0.5: a
        // difference of -0.02 becomes 0.48, and the smaller of 0.48 and 0.02 gives an error of
        // 0.02.
        double d = ((found - truth) % period + period) % period;
        return (float)Math.Min(d, period - d);
    }

    [Theory]
    [InlineData("cadence_morning_glass.mp3", 90f)]
    [InlineData("cadence_paper_skyline.mp3", 110f)]
    [InlineData("cadence_tidewalk_lights.mp3", 128f)]
    [InlineData("cadence_pocket_rocket.mp3", 145f)]
    public void BuiltInSongs_GiveTheTempoAndBeatTheyWereWrittenWith(string file, float tempo)
    {
        var clip = AudioClipData.FromFile(Path.Combine(AudioScope.AssetsFolder, "songs", file));
        var data = new RhythmData();
        RhythmAnalyzer.Run(clip, data, onsets: false, beats: true);
        // Condenses the beat list to two numbers, the tempo at index 0 and the time of the first
        // beat at index 1, or null when the tempo is implausible.
        float[] answer = NoteLocalController.Summarise(data.Beats);
        Assert.NotNull(answer);
        Assert.InRange(answer[0], tempo - 0.5f, tempo + 0.5f);
        // the songs start on a beat at their first sample
        Assert.InRange(PhaseError(answer[1], 0f, tempo), 0f, 0.03f);
    }

    [Fact]
    public void GetBPM_GivesTheDetectedTempoAndFirstBeatThroughTheHelpersText()
    {
        var sdk = scope.NewMusicPlayer();
        float[] r = sdk.GetBPM(Fixture(Clicks));
        Assert.InRange(r[0], 119.5f, 120.5f);
        // Just the phase is compared, so an answer a whole beat away, such as 0.75 instead of
        // 0.25, passes too.
        Assert.InRange(PhaseError(r[1], ClickStart, 120f), 0f, 0.03f);
    }

    [Fact]
    public void OnsetAnalysis_MakesOneNotePerClickEarlierByTheDelay()
    {
        var controller = new GameObject("NoteLocalController").AddComponent<NoteLocalController>();
        List<NoteData> notes = null; string error = null;
        var progress = new List<float>();
        controller.StartLoadFromLocalPath(Fixture(Clicks), progress.Add, n => notes = n, e => error = e);
        // Loading must be flagged as soon as the call returns, because the wait on the next line
        // would otherwise end before the analysis had run.
        Assert.True(controller.isLoading);
        scope.StepUntil(() => !controller.isLoading);
        Assert.Null(error);
        Assert.NotNull(notes);
        Assert.Equal(24, notes.Count);
        // Note i is expected at 0.25 + 0.5 * i - 0.05, so note 0 at 0.20 and note 3 at 1.70. The
        // window around that is lopsided: 0.02 s early to 0.03 s late.
        for (int i = 0; i < notes.Count; i++)
            Assert.InRange(notes[i].timeAppear - (ClickStart + 0.5f * i - 0.05f), -0.02f, 0.03f);
        Assert.All(notes, n => Assert.Equal(0, n.nodeID));
    }

    [Fact]
    public void ToNotes_SubtractsTheDelay_EvenBelowZero()
    {
        // The first onset lies before the delay, and 0.02 - 0.05 must stay -0.03 instead of being
        // clamped to zero. The subtraction is not exact in floats, hence the tolerant comparer.
        var notes = NoteLocalController.ToNotes(new[] { 0.02f, 1.00f, 1.50f }, 0.05f);
        Assert.Equal(new[] { -0.03f, 0.95f, 1.45f }, notes.Select(n => n.timeAppear).ToArray(), new FloatClose());
    }

    [Fact]
    public void Summarise_AveragesTheTempoAndTakesTheFirstBeat_AndRefusesImplausibleTempi()
    {
        var beats = new[] { new Beat(0.4f, 119), new Beat(0.9f, 120), new Beat(1.4f, 121) };
        // The tempo is the mean of 119, 120 and 121, while the time is that of the first beat, not
        // an average.
        Assert.Equal(new[] { 120f, 0.4f }, NoteLocalController.Summarise(beats));
        // A tempo of 20 or of 400 is outside the accepted range and gives null, just as an empty
        // beat list does.
        Assert.Null(NoteLocalController.Summarise(new[] { new Beat(0.1f, 20) }));
        Assert.Null(NoteLocalController.Summarise(new[] { new Beat(0.1f, 400) }));
        Assert.Null(NoteLocalController.Summarise(Array.Empty<Beat>()));
    }

    [Theory]
    [InlineData("", NoteLocalController.NotePathError)]
    [InlineData("missing.mp3", NoteLocalController.NoteNetworkError)]
    [InlineData("not_audio.mp3", NoteLocalController.NoteClipError)]
    [InlineData("truncated.mp3", NoteLocalController.NoteClipError)]
    public void OnsetAnalysis_OfABadFile_GivesNoNotesAnErrorAndEndsLoading(string file, string expected)
    {
        var controller = new GameObject("NoteLocalController").AddComponent<NoteLocalController>();
        // The list starts out non-null so that the null check below proves that the callback
        // itself delivered null.
        bool called = false; List<NoteData> notes = new(); string error = null;
        // The empty name is passed on as it is, since Fixture would turn it into the path of the
        // fixture folder and a different error would be tested. The progress callback may be null.
        controller.StartLoadFromLocalPath(file == "" ? "" : Fixture(file), null, n => { called = true; notes = n; }, e => error = e);
        scope.StepUntil(() => !controller.isLoading);
        Assert.False(controller.isLoading);
        Assert.True(called);
        Assert.Null(notes);
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData("", NoteLocalController.BeatPathError)]
    [InlineData("missing.mp3", NoteLocalController.BeatNetworkError)]
    [InlineData("not_audio.mp3", NoteLocalController.BeatClipError)]
    public void BeatAnalysis_OfABadFile_GivesNoAnswerAndAnError(string file, string expected)
    {
        var controller = new GameObject("NoteLocalController").AddComponent<NoteLocalController>();
        // The answer starts with a dummy value for the same reason as the notes above: null must
        // come from the callback.
        bool called = false; float[] answer = { 1 }; var errors = new List<string>();
        string url = file == "" ? "" : "file://" + Fixture(file);
        controller.StartCoroutine(controller.GetBPMData(url, null, a => { called = true; answer = a; }, errors.Add));
        // The coroutine is started directly here, so the test waits for its answer callback and
        // not for the loading flag.
        scope.StepUntil(() => called);
        Assert.Null(answer);
        Assert.Equal(expected, errors.Last());
    }

    [Fact]
    public void BeatAnalysis_OfClicks_GivesTheirTempoAndFirstClick()
    {
        var controller = new GameObject("NoteLocalController").AddComponent<NoteLocalController>();
        float[] answer = null;
        controller.StartCoroutine(controller.GetBPMData("file://" + Fixture(Clicks), null, a => answer = a, e => { }));
        scope.StepUntil(() => answer != null);
        Assert.NotNull(answer);
        Assert.InRange(answer[0], 119.5f, 120.5f);
        // Unlike the phase checks, this compares the time directly, so a later click would fail:
        // 0.75 would be off by 0.5.
        Assert.InRange(answer[1] - ClickStart, -0.01f, 0.03f);
    }

    [Theory]
    [InlineData("Rock%41 Anthem.mp3")]
    [InlineData("100%25 pure #1.mp3")]
    public void BeatAnalysis_TakesTheFileNameAsItIs_EvenWithWhatLooksLikeAnEscape(string name)
    {
        // The folder name holds a fresh GUID so that parallel or repeated runs do not collide, and
        // the finally block can delete the folder whole.
        string folder = Path.Combine(Path.GetTempPath(), "cadence-beat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, name);
            File.Copy(Fixture(Clicks), path);
            var controller = new GameObject("NoteLocalController").AddComponent<NoteLocalController>();
            float[] answer = null; var errors = new List<string>();
            // Unescaping the path would turn %41 into A and look for a file that does not exist,
            // and reading it as a URL would cut it at the # sign.
            controller.StartCoroutine(controller.GetBPMData("file://" + path, null, a => answer = a, errors.Add));
            // Errors end the wait as well, so a failed analysis shows up in the next assertion
            // with its message.
            scope.StepUntil(() => answer != null || errors.Count > 0);
            Assert.Empty(errors);
            Assert.InRange(answer[0], 119.5f, 120.5f);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void ASecondOnsetAnalysis_StopsTheFirst_OnlyTheSecondAnswers()
    {
        var controller = new GameObject("NoteLocalController").AddComponent<NoteLocalController>();
        var answers = new List<string>();
        controller.StartLoadFromLocalPath(Fixture(Clicks), null, n => answers.Add("first"), e => answers.Add("first error"));
        // No frame is stepped between the two calls, so the first analysis is still under way when
        // the second replaces it.
        controller.StartLoadFromLocalPath(Fixture("not_audio.mp3"), null, n => answers.Add("second"), e => answers.Add("second error"));
        scope.StepUntil(() => !controller.isLoading);
        // The extra frames give the first analysis time to answer late, if it were still running.
        scope.StepForAWhile(300);
        // The order counts too: the notes callback runs before the error callback.
        Assert.Equal(new[] { "second", "second error" }, answers);
    }

    [Theory]
    [InlineData("not_audio.mp3")]
    [InlineData("truncated.mp3")]
    public void Decoder_RefusesWhatIsNoAudio_WithAReason(string file)
    {
        var e = Assert.Throws<AudioDecodeException>(() => Mp3Decoder.DecodeMono(Fixture(file), out _));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Decoder_OnSeveralThreads_GivesTheSerialDecodesSamples(bool damaged)
    {
        string song = Path.Combine(AudioScope.AssetsFolder, "songs", "cadence_paper_skyline.mp3");
        if (damaged)
        {
            // garbage over a stretch in the middle: the frames no longer chain there
            byte[] bytes = File.ReadAllBytes(song);
            // The bytes depend on the index alone, so the damage is the same in each run. They go
            // to a copy in the temp folder, which leaves the bundled song untouched.
            for (int i = bytes.Length / 2; i < bytes.Length / 2 + 3000; i++) bytes[i] = (byte)(i * 37);
            song = Path.Combine(Path.GetTempPath(), "cadence-damaged-" + Guid.NewGuid().ToString("N") + ".mp3");
            File.WriteAllBytes(song, bytes);
        }
        try
        {
            float[] serial = Mp3Decoder.DecodeMono(song, out int rate, workers: 1);
            // The result may not depend on the number of workers, even where a split falls near
            // damaged frames, so the single-worker decode serves as the reference.
            float[] split = Mp3Decoder.DecodeMono(song, out int splitRate, workers: 4);
            Assert.Equal(rate, splitRate);
            Assert.Equal(serial.Length, split.Length);
            // Finds the index of the first sample that differs, or -1 if there is none. The
            // lengths must be compared before this, because a shorter second array would be
            // indexed past its end.
            int firstDifference = Enumerable.Range(0, serial.Length).FirstOrDefault(i => serial[i] != split[i], -1);
            Assert.Equal(-1, firstDifference);
        }
        finally
        {
            if (damaged) File.Delete(song);
        }
    }

    private sealed class FloatClose : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;
        /// <summary>
        /// Values that count as equal must share a hash code, and with a tolerance no hash of the
        /// value itself guarantees that, so a constant is returned.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
