/*
 * Covers the music player component: reading tempo text, loading songs, speed, position, volume,
 * fades, app pauses and the desktop helper behind it. Tests take a player from the scope, either
 * bare or with a song loaded, call it and then step simulated frames, because loading and fades
 * finish over later frames. Sixty frames make one second, which is how the expected positions and
 * fade lengths are worked out. The helper sits in a static field that some tests replace to
 * control tempo detection, music folders and country. Several tests stop game time to show that
 * music and fades follow real time.
 */
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Game;
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Play.Audio;

public class SuperpoweredSDKTests : IDisposable
{
    private readonly AudioScope scope = new();

    public void Dispose() => scope.Dispose();

    // --- tempo text ---------------------------------------------------------------------------

    [Theory]
    [InlineData("120|500", 120f, 0.4175f)]   // 0.9175 reduced by one beat of 0.5
    [InlineData("100|0", 100f, 0.501f)]
    [InlineData(" 120 | 500 ", 120f, 0.4175f)]
    [InlineData("128", 128f, 0f)]            // no bar: no first beat
    [InlineData("120|", 120f, 0f)]
    [InlineData("120|soon", 120f, 0f)]
    [InlineData("120|NaN", 120f, 0f)]
    [InlineData("120|-600", 120f, 0.3175f)]  // before the start: moved up to a beat of the song
    [InlineData("", 130f, 0f)]
    [InlineData(null, 130f, 0f)]
    [InlineData("fast|500", 130f, 0f)]
    [InlineData("0|500", 130f, 0f)]
    [InlineData("-120|500", 130f, 0f)]
    [InlineData("NaN|500", 130f, 0f)]
    [InlineData("Infinity|500", 130f, 0f)]
    [InlineData("1e40|500", 130f, 0f)]       // overflows to infinity
    public void ParseBPM_ReadsTempoAndFirstBeat(string text, float tempo, float firstBeat)
    {
        // The text holds the tempo and a time in milliseconds. The rows fit a shift of 50.1 /
        // tempo seconds, followed by whole beats until the result lies within the first beat. For
        // "120|-600" that is -0.6 + 0.4175 = -0.1825, and one beat of 0.5 more gives 0.3175. An
        // unusable tempo gives 130 and 0, while an unusable time keeps the tempo and sets the beat
        // to 0.
        float[] r = SuperpoweredSDK.ParseBPM(text);
        Assert.Equal(2, r.Length);
        Assert.Equal(tempo, r[0], 3);
        Assert.Equal(firstBeat, r[1], 4);
    }

    private sealed class FixedTempo : ITempoDetector
    {
        /// <summary>
        /// Gives the same answer for each path, so the result of GetBPM can be predicted from the
        /// "120|500" row above.
        /// </summary>
        public bool TryDetect(string path, out float bpm, out float ms) { bpm = 120f; ms = 500f; return true; }
    }

    [Fact]
    public void GetBPM_UsesTheTempoSeamAndFallsBackWithoutIt()
    {
        var sdk = scope.NewMusicPlayer();
        SuperpoweredSDK.musicPlay = new DesktopMusicPlugin { TempoDetector = null };
        // Without a detector the player returns the same 130 and 0 as for unreadable text, so
        // callers still get two numbers.
        Assert.Equal(new[] { 130f, 0f }, sdk.GetBPM(AudioScope.Song));

        SuperpoweredSDK.musicPlay = new DesktopMusicPlugin { TempoDetector = new FixedTempo() };
        float[] r = sdk.GetBPM(AudioScope.Song);
        Assert.Equal(120f, r[0]);
        Assert.Equal(0.4175f, r[1], 4);
    }

    // --- loading ------------------------------------------------------------------------------

    [Fact]
    public void LoadMusic_ReportsReadyOnALaterFrameOnly()
    {
        var sdk = scope.NewMusicPlayer();
        // Remembered so that the test can prove that readiness came on a later frame than the
        // call.
        int frameOfCall = Time.frameCount;
        sdk.LoadMusic(AudioScope.Song, false, false);
        Assert.False(sdk.isReady);
        Assert.Equal(0f, sdk.musicLength);

        Assert.True(scope.StepUntilLoaded(sdk));
        Assert.True(Time.frameCount > frameOfCall);
        Assert.Equal(Mp3Info.DurationSeconds(AudioScope.Song), sdk.musicLength, 3);
        // Other tests jump as far as 5 s into a loaded song, so it must be comfortably longer than
        // that.
        Assert.True(sdk.musicLength > 10f);

        // Loading again drops readiness at once, even though the same song stays on the source meanwhile.
        sdk.LoadMusic(AudioScope.Song, false, true);
        Assert.False(sdk.isReady);
        Assert.Equal(0f, sdk.musicLength);
        Assert.True(scope.StepUntilLoaded(sdk));
        // The loop flag of the second call must reach the new track.
        Assert.True(sdk.audioSource.Track.Loop);
    }

    [Fact]
    public void LoadMusic_OfAMissingOrBrokenFileStaysNotReady()
    {
        using var temp = new Cadence.Tests.Engine.TempFolder();
        string broken = temp.File("broken.mp3");
        File.WriteAllText(broken, "this is not audio");
        var sdk = scope.NewMusicPlayer();

        foreach (string path in new[] { temp.File("missing.mp3"), broken, "" })
        {
            sdk.LoadMusic(path, false, false);
            // A failed load gives the test nothing to wait for, so it steps a number of frames and
            // checks that the player is still not ready.
            scope.StepForAWhile();
            Assert.False(sdk.IsReady());
            Assert.Equal(0f, sdk.musicLength);
        }
    }

    // --- speed, volume, position ----------------------------------------------------------------

    [Theory]
    [InlineData(4f, 3f)]
    [InlineData(3f, 3f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    public void SetSpeed_IsCappedAtThree(float asked, float played)
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetSpeed(asked);
        // Speeds are limited at both ends: 4 becomes 3 and -1 becomes 0. The track's pitch must
        // agree with the reported speed, since it drives what is heard.
        Assert.Equal(played, sdk.GetSpeed());
        Assert.Equal(played, sdk.audioSource.Track.Pitch);
    }

    [Fact]
    public void Position_FollowsRealTimeTimesSpeed_AlsoWithGameTimeStopped()
    {
        var sdk = scope.LoadedMusicPlayer();
        // The second argument decides whether the music is paused at the new position: false
        // leaves it playing, true stops it there, as the end of this test shows.
        sdk.SetPosition(2f, false);
        Assert.True(sdk.IsPlaying());
        scope.Run.Step(60);
        // Sixty frames at normal speed add one second to the 2 s set above.
        Assert.Equal(3f, sdk.GetPosition(), 2);

        Time.timeScale = 0f;
        sdk.SetSpeed(2f);
        scope.Run.Step(30);
        // Half a second of real time at double speed adds 1 s to the previous 3 s, although the
        // game's time scale is zero.
        Assert.Equal(4f, sdk.GetPosition(), 2);

        sdk.SetPosition(1f, true);
        scope.Run.Step(30);
        Assert.False(sdk.IsPlaying());
        Assert.Equal(1f, sdk.GetPosition(), 3);
    }

    [Fact]
    public void Volume_IsKeptAcrossFadesAndTrackChanges()
    {
        var sdk = scope.NewMusicPlayer();
        sdk.SetVolume(0.4f);
        Assert.Equal(0.4f, sdk.GetVolume());           // before any song is loaded
        sdk.LoadMusic(AudioScope.Song, false, false);
        scope.StepUntilLoaded(sdk);
        Assert.Equal(0.4f, sdk.audioSource.Track.Volume);

        sdk.SmoothPlay(0.5f);
        float loudest = 0f;
        // Records the highest volume on the way up, so an overshoot is caught even if the fade
        // later settles at 0.4.
        scope.FramesUntil(() => { loudest = MathF.Max(loudest, sdk.GetVolume()); return sdk.GetVolume() >= 0.4f; }, 200);
        scope.Run.Step(5);
        Assert.Equal(0.4f, sdk.GetVolume(), 5);
        Assert.Equal(0.4f, sdk.audioSource.Track.Volume, 5);
        Assert.True(loudest <= 0.4f + 1e-6f);

        sdk.SmoothPause(0.2f, false, 1f);
        scope.FramesUntil(() => !sdk.IsPlaying(), 200);
        Assert.Equal(0f, sdk.GetVolume());

        sdk.LoadMusic(AudioScope.Song, false, false);
        scope.StepUntilLoaded(sdk);
        // The zero left by the fade-out carries over to the next track, so after a fade-out a
        // newly loaded song is silent until the volume is set or faded in.
        Assert.Equal(0f, sdk.audioSource.Track.Volume);
    }

    // --- fades --------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 0.4f)]
    [InlineData(0.25f, 0f)]      // the longest frame the clock lets through
    [InlineData(10f, 0f)]
    [InlineData(0.001f, 0.4f)]
    [InlineData(1f / 60f, 0f)]
    public void SmoothPlay_EndsInItsStatedTime_WhateverTheFirstFrame(float firstDelta, float volume)
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetVolume(volume);
        // One frame of unusual length is stepped just before the fade begins, then the normal
        // length returns. A fade that counted this old frame would jump ahead, or end at once
        // after 10 s.
        scope.Run.Source.FrameDelta = firstDelta;
        scope.Run.Step();
        scope.Run.Source.FrameDelta = AudioScope.Frame;

        sdk.SmoothPlay(1f);
        Assert.True(sdk.IsPlaying());
        Assert.Equal(0f, sdk.GetVolume());
        // A stored volume of zero would make the fade inaudible, so SmoothPlay rises to full
        // volume in that case.
        float target = volume == 0f ? 1f : volume;
        float last = 0f;
        bool rising = true;
        int frames = scope.FramesUntil(() =>
        {
            float v = sdk.GetVolume();
            // Turns false for good as soon as one frame is quieter than the one before.
            rising &= v >= last;
            last = v;
            return v >= target;
        });

        Assert.InRange(frames, 58, 61);   // one second at 60 frames a second
        Assert.True(rising);
        // Stepping past the end shows that the fade stays at its target.
        scope.Run.Step(10);
        Assert.Equal(target, sdk.GetVolume(), 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    public void SmoothPause_EndsInItsStatedTime_WithGameTimeStopped(float firstDelta)
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetVolume(1f);
        sdk.PlayMusic();
        // Game time is stopped before the fade starts, so a fade running on scaled time would
        // never end.
        Time.timeScale = 0f;
        scope.Run.Source.FrameDelta = firstDelta;
        scope.Run.Step();
        scope.Run.Source.FrameDelta = AudioScope.Frame;

        sdk.SmoothPause(0.5f, false, 1f);
        int frames = scope.FramesUntil(() => !sdk.IsPlaying());

        // Half a second is 30 frames, with a little room on both sides.
        Assert.InRange(frames, 28, 31);
        Assert.Equal(0f, sdk.GetVolume());
        // The second argument of SmoothPause was false, so the position is kept and not set back
        // to the start.
        Assert.True(sdk.GetPosition() > 0f);
    }

    [Fact]
    public void SmoothPause_GlidesTheSpeed_ThenPausesAtTheStartWithTheSpeedBack()
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetPosition(5f, false);
        sdk.SetVolume(1f);
        sdk.SetSpeed(1.5f);

        sdk.SmoothPause(0.3f, true, 0.6f);
        // The fade lasts 0.3 s or 18 frames, so after 9 both speed and volume must be on their
        // way, away from either end.
        scope.Run.Step(9);
        Assert.True(sdk.IsPlaying());
        Assert.InRange(sdk.GetSpeed(), 0.6f, 1.45f);
        Assert.InRange(sdk.GetVolume(), 0.05f, 0.95f);

        scope.FramesUntil(() => !sdk.IsPlaying(), 60);
        Assert.False(sdk.IsPlaying());
        Assert.Equal(0f, sdk.GetPosition());
        // The lowered speed belongs to the fade alone. Once the music has paused, the speed set
        // earlier is back, or the next start would play too slowly.
        Assert.Equal(1.5f, sdk.GetSpeed());
        Assert.Equal(0f, sdk.GetVolume());
        scope.Run.Step(10);
        Assert.Equal(0f, sdk.GetPosition());
    }

    [Fact]
    public void SmoothPause_OfZeroSecondsPausesAtOnce()
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.PlayMusic();
        sdk.SmoothPause(0f, false, 1f);
        // No frame is stepped after the call, so the pause must happen inside it.
        Assert.False(sdk.IsPlaying());
        Assert.Equal(0f, sdk.GetVolume());
    }

    [Fact]
    public void SmoothPlay_WithTheMusicSwitchedOff_PlaysSilently()
    {
        scope.Settings().musicIsOn = false;
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetVolume(1f);
        sdk.SmoothPlay(1f);
        Assert.True(sdk.IsPlaying());
        // The switch overrides the volume of 1 set above, yet the song still runs, so its position
        // stays usable.
        Assert.Equal(0f, sdk.GetVolume());
        scope.Run.Step(30);
        Assert.Equal(0f, sdk.GetVolume());
    }

    [Fact]
    public void SmoothPlay_DuringAFadeOut_FadesBackInToTheVolumeReachedAtTheSpeedBefore()
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetPosition(5f, false);
        sdk.SetVolume(1f);
        sdk.SetSpeed(1.5f);
        sdk.SmoothPause(0.5f, true, 1f);
        // Halfway through a fade of 30 frames, so the volume is near 0.5 and the speed has begun
        // to drop.
        scope.Run.Step(15);
        float reached = sdk.GetVolume();
        Assert.InRange(reached, 0.3f, 0.7f);
        Assert.True(sdk.GetSpeed() < 1.5f);

        sdk.SmoothPlay(0.5f);
        Assert.Equal(1.5f, sdk.GetSpeed());   // the glide belongs to the fade-out that was cut off
        // Longer than the 30 frames of the new fade, and also long enough for the cut-off fade-out
        // to have ended, had it still been running.
        scope.Run.Step(40);
        Assert.True(sdk.IsPlaying());
        // The fade aims at the volume at the moment of the call, not at the 1 from before the
        // fade-out.
        Assert.Equal(reached, sdk.GetVolume(), 5);
        Assert.True(sdk.GetPosition() > 5f);   // the cut-off fade-out never rewound
    }

    // --- app pause ----------------------------------------------------------------------------

    private void SendAppPause(bool paused)
    {
        // The flag is picked up by the following step, so each call also moves the simulation on
        // by one frame.
        scope.Run.Source.PauseChanged = paused;
        scope.Run.Step();
    }

    [Fact]
    public void AppPause_PausesTheMusicAndResumesItOnlyIfItWasPlaying()
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetPosition(3f, false);
        SendAppPause(true);
        Assert.False(sdk.IsPlaying());
        float at = sdk.GetPosition();
        scope.Run.Step(30);
        Assert.Equal(at, sdk.GetPosition());
        SendAppPause(false);
        Assert.True(sdk.IsPlaying());

        // Now the music is paused by the game before the app pause, so returning to the app must
        // leave it paused.
        sdk.PauseMusic();
        SendAppPause(true);
        SendAppPause(false);
        Assert.False(sdk.IsPlaying());
    }

    [Fact]
    public void AppPause_DuringTheFadeOutOfARunPause_DoesNotStartTheMusicOnReturn()
    {
        var sdk = scope.LoadedMusicPlayer();
        sdk.SetPosition(3f, false);
        sdk.SetVolume(1f);
        sdk.SmoothPause(0.5f, true, 1f);
        scope.Run.Step(5);
        Assert.True(sdk.IsPlaying());
        // The app pause arrives after 5 of the fade's 30 frames, while the music still counts as
        // playing. The return must respect the requested fade-out and not simply restore that
        // state.
        SendAppPause(true);
        scope.Run.Step(60);
        SendAppPause(false);
        scope.Run.Step(5);
        Assert.False(sdk.IsPlaying());
    }

    // --- set-up and device helper -------------------------------------------------------------

    [Fact]
    public void Init_FixesTheMusicStartOffset()
    {
        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        rc.FixLatency = 0.35f;
        var sdk = scope.NewMusicPlayer();
        sdk.Init();
        // Init overwrites the configured 0.35 with 0.1, whatever was set before.
        Assert.Equal(0.1f, RemoteConfig.instance.FixLatency);
        Assert.Equal(0, SuperpoweredSDK.GetAndroiSDKInt());
    }

    [Fact]
    public void DesktopHelper_PutsTheConfiguredMusicFolderFirstAndTakesTheCountrySetting()
    {
        using var temp = new Cadence.Tests.Engine.TempFolder();
        SuperpoweredSDK.musicPlay = new DesktopMusicPlugin { ExtraMusicFolder = temp.Path, Country = "de" };
        var sdk = scope.NewMusicPlayer();

        // The helper returns its folders as one text joined with a bar, in order of preference.
        string[] roots = sdk.AndroidSdCardPath().Split('|');
        Assert.Equal(Path.GetFullPath(temp.Path), roots[0]);
        Assert.Equal(roots.Length, roots.Distinct().Count());
        Assert.All(roots, r => Assert.True(Directory.Exists(r)));
        // The two-letter setting is accepted in lower case and returned in capitals.
        Assert.Equal("DE", sdk.GetDeviceCountry());

        // A folder that does not exist is left out of the list, and a country that is not a
        // two-letter code is not returned as given.
        SuperpoweredSDK.musicPlay = new DesktopMusicPlugin { ExtraMusicFolder = Path.Combine(temp.Path, "gone"), Country = "Germany" };
        Assert.DoesNotContain(Path.Combine(temp.Path, "gone"), sdk.AndroidSdCardPath().Split('|'));
        string country = sdk.GetDeviceCountry();
        // What replaces the rejected country may depend on the machine, so the test accepts either
        // an empty text or two capital letters.
        Assert.True(country.Length == 0 || (country.Length == 2 && country == country.ToUpperInvariant()));
    }
}
