/*
 * Exercises the sound effects from the manager's play methods down to the player's channels, using
 * the built-in MP3 files. Most tests start the manager, step a frame so that its effects load,
 * trigger sounds and then read the player's static state: the dictionary of loaded sounds, the
 * stream of each channel and the clips. The manager hands out the four channels in turn, and each
 * stream counts down its remaining time as frames are stepped. Anything that must influence
 * loading, such as another assets folder or a stored switch, has to be set before the manager
 * starts.
 */
using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Audio;

public class SoundManagerTests : IDisposable
{
    /// <summary>
    /// The order matters, since it is compared with the manager's own list, and the number of names
    /// is later compared with the size of the dictionary.
    /// </summary>
    private static readonly string[] Effects =
        { "click", "gameCompleted", "star", "die", "select", "coins", "impactExtend", "buy", "checkPoint", "diamond" };

    private readonly AudioScope scope = new();

    public void Dispose() => scope.Dispose();

    /// <summary>The effect service as the game starts it: created on first use, effects loaded when it starts.</summary>
    private SoundManager StartedSounds()
    {
        var sm = SoundManager.instanceSafe;
        // Effects load during this frame, so a test that sets up folders or preferences must do so
        // before calling this method.
        scope.Run.Step();
        return sm;
    }

    /// <summary>
    /// Full length of a loaded effect in seconds. The lookup throws if the effect was not loaded.
    /// </summary>
    private static float Length(string name) => AudioPlayer.dictionary[name].time;

    [Fact]
    public void Start_LoadsTheTenEffectsInOrderFromTheBuiltInFiles()
    {
        var sm = StartedSounds();
        Assert.Equal(Effects, sm.EffectNames);
        foreach (string name in Effects)
        {
            Assert.True(AudioPlayer.dictionary.TryGetValue(name, out var d), name);
            Assert.True(d.flag);
            // The length is read from the file separately, so a wrong duration in the dictionary
            // shows up here.
            Assert.Equal(Mp3Info.DurationSeconds(Path.Combine(AudioScope.AssetsFolder, "sounds", name + ".mp3")), d.time, 3);
        }
        Assert.Equal(4, AudioPlayer.ChannelCount);
        Assert.Same(SoundManager.instance, SoundManager.instanceSafe);
    }

    [Fact]
    public void OneMissingAndOneBrokenEffect_DoNotStopTheOthersFromLoading()
    {
        using var temp = new Cadence.Tests.Engine.TempFolder();
        Directory.CreateDirectory(temp.File("sounds"));
        foreach (string name in Effects)
            if (name != "star") File.Copy(Path.Combine(AudioScope.AssetsFolder, "sounds", name + ".mp3"), temp.File("sounds/" + name + ".mp3"));
        File.WriteAllText(temp.File("sounds/die.mp3"), "not a sound");
        // The redirect must come before the manager starts, because the effects are read from this
        // folder at that moment.
        AppFolders.AssetsFolder = temp.Path;

        var sm = StartedSounds();

        Assert.False(AudioPlayer.dictionary.ContainsKey("star"));
        Assert.False(AudioPlayer.dictionary.ContainsKey("die"));
        foreach (string name in Effects.Except(new[] { "star", "die" }))
            Assert.True(AudioPlayer.dictionary.ContainsKey(name), name);

        sm.PlayStar();                    // nothing loaded: nothing sounds, the turn still passes
        Assert.False(AudioPlayer.IsPlaying(0));
        sm.PlayDiamond();
        // Channel 1 shows that the silent star used up channel 0.
        Assert.True(AudioPlayer.IsPlaying(1));
    }

    [Fact]
    public void WithTheSoundSwitchedOff_NothingPlaysAndTheChannelStays()
    {
        var sm = StartedSounds();
        scope.Settings().soundIsOn = false;
        sm.PlayGameButton();
        sm.PlayDie();
        // With the sound off no turn is used up, unlike with a missing effect, which does pass the
        // turn on.
        Assert.Equal(0, sm.channel);
        for (int i = 0; i < AudioPlayer.ChannelCount; i++) Assert.False(AudioPlayer.IsPlaying(i));

        scope.Settings().soundIsOn = true;
        sm.PlayGameButton();
        Assert.True(AudioPlayer.IsPlaying(0));
        Assert.Equal(1, sm.channel);
    }

    [Fact]
    public void TheStoredSoundSwitchCountsBeforeTheSettingsWake()
    {
        // The value is stored before the manager starts, and this test does not ask the scope for
        // settings, so the stored 0 has to silence the button by itself.
        PlayerPrefs.SetInt("sound", 0);
        var sm = StartedSounds();
        sm.PlayGameButton();
        Assert.False(AudioPlayer.IsPlaying(0));
        Assert.Equal(0, sm.channel);
    }

    [Fact]
    public void FiveQuickEffects_TheFifthReusesChannelZeroAndCutsTheFirst()
    {
        var sm = StartedSounds();
        sm.PlayGameCompleted();
        sm.PlayStar();
        sm.PlaySelect();
        sm.PlayBuy();
        var first = AudioPlayer.ClipOf("gameCompleted");
        Assert.True(first.IsPlaying);
        // The stream id is kept to tell reuse apart from continued play: a new sound on the
        // channel gets a different id.
        int firstStream = AudioPlayer.streams[0].id;

        sm.PlayDie();

        // The channel number is the one to be used next. Four effects take 0 to 3, the fifth wraps
        // round to 0, and the next would take 1.
        Assert.Equal(1, sm.channel);
        Assert.NotEqual(firstStream, AudioPlayer.streams[0].id);
        // No frame has passed since the call, so the countdown still holds the full length of the
        // new sound.
        Assert.Equal(Length("die"), AudioPlayer.streams[0].time);
        Assert.False(first.IsPlaying);
        Assert.True(AudioPlayer.ClipOf("die").IsPlaying);
        for (int i = 1; i < 4; i++) Assert.True(AudioPlayer.IsPlaying(i));
    }

    [Theory]
    [InlineData("PlayGameButton", "click", 0.2f)]
    [InlineData("PlayGameCompleted", "gameCompleted", 0.3f)]
    [InlineData("PlayStar", "star", 0.2f)]
    [InlineData("PlayDie", "die", 0.2f)]
    [InlineData("PlaySelect", "select", 0.2f)]
    [InlineData("PlayCollect", "coins", 0.2f)]
    [InlineData("PlayImpactExtend", "impactExtend", 0.02f)]
    [InlineData("PlayBuy", "buy", 0.2f)]
    [InlineData("PlayDiamond", "diamond", 0.2f)]
    [InlineData("PlayCoins", "coins", 0.05f)]
    [InlineData("PlayCheckPoint", "checkPoint", 0.05f)]
    public void EachEffect_PlaysItsSoundAtItsVolume(string method, string sound, float volume)
    {
        var sm = StartedSounds();
        var m = typeof(SoundManager).GetMethod(method);
        // A method with one parameter gets 0.05, the volume that the PlayCoins and PlayCheckPoint
        // rows expect. The others are invoked without arguments and must bring their own volume.
        m.Invoke(sm, m.GetParameters().Length == 1 ? new object[] { 0.05f } : null);
        // The manager is new in each case, so the effect lands on channel 0.
        Assert.Equal(volume, AudioPlayer.ChannelVolume(0), 5);
        Assert.Equal(Length(sound), AudioPlayer.streams[0].time);
        Assert.True(AudioPlayer.ClipOf(sound).IsPlaying);
    }

    [Fact]
    public void ChannelCountdown_RunsOnGameTimeAndStopsWithIt()
    {
        StartedSounds();
        AudioPlayer.Play(0, "gameCompleted", 0.3f, false);
        float length = Length("gameCompleted");
        Assert.True(AudioPlayer.IsPlaying(0));

        Time.timeScale = 0f;
        // Ten seconds' worth of frames at a time scale of zero must not take anything off the
        // countdown.
        scope.Run.Step(600);
        Assert.Equal(length, AudioPlayer.streams[0].time);

        Time.timeScale = 1f;
        // Rounds the length up to whole frames and adds one for rounding errors. At 60 frames a
        // second a sound of 2.01 s needs 121 frames, so 122 are stepped.
        scope.Run.Step((int)MathF.Ceiling(length / AudioScope.Frame) + 1);
        Assert.False(AudioPlayer.IsPlaying(0));
        Assert.NotEqual(0, AudioPlayer.streams[0].id);   // the stream stays until the channel is reused
    }

    [Fact]
    public void ALoopingSound_SoundsUntilItsChannelStops()
    {
        StartedSounds();
        AudioPlayer.Play(2, "click", 0.5f, true);
        var clip = AudioPlayer.ClipOf("click");
        // The clip has to be short for the count below to mean something: 120 frames are two
        // seconds, while one pass of under 0.5 s would sound in about 30 of them at most.
        Assert.True(clip.Length < 0.5f);
        int sounding = 0;
        for (int i = 0; i < 120; i++)
        {
            scope.Run.Step();
            if (clip.IsPlaying) sounding++;
        }
        Assert.True(AudioPlayer.IsPlaying(2));
        Assert.True(sounding > 60, "the sound was heard in " + sounding + " of 120 frames");
        AudioPlayer.Stop(2);
        Assert.False(AudioPlayer.IsPlaying(2));
        Assert.False(AudioPlayer.ClipOf("click").IsPlaying);
    }

    [Fact]
    public void StoppingAChannel_LeavesTheSameSoundOnAnotherChannelAlone()
    {
        StartedSounds();
        AudioPlayer.Play(0, "coins", 0.2f, false);
        AudioPlayer.Play(1, "coins", 0.2f, false);
        // Both channels play the same named sound, so stopping one must not silence the sound for
        // the other.
        AudioPlayer.Stop(0);
        Assert.True(AudioPlayer.ClipOf("coins").IsPlaying);
    }

    [Fact]
    public void LoadAfterEndLoad_DoesNothing()
    {
        using var temp = new Cadence.Tests.Engine.TempFolder();
        Directory.CreateDirectory(temp.File("sounds"));
        // The extra file is a copy of a working effect, so a refusal cannot be blamed on its
        // content.
        File.Copy(Path.Combine(AudioScope.AssetsFolder, "sounds", "click.mp3"), temp.File("sounds/extra.mp3"));
        // Must run before the folder is switched, as the temp folder does not hold the regular
        // effects. Once started, the manager has ended loading.
        StartedSounds();
        AppFolders.AssetsFolder = temp.Path;
        Assert.False(AudioPlayer.Load("extra"));
        Assert.False(AudioPlayer.dictionary.ContainsKey("extra"));
    }

    [Fact]
    public void ASoundNameCannotReachOutsideTheSoundFolder()
    {
        // The player is added without the manager, so loading has not been ended and the
        // dictionary is empty. The song exists at that relative path, which leaves the name itself
        // as the reason for the refusal.
        new GameObject("Player").AddComponent<AudioPlayer>();
        Assert.False(AudioPlayer.Load("../songs/cadence_morning_glass"));
        Assert.Empty(AudioPlayer.dictionary);
    }

    [Fact]
    public void AppPause_HoldsTheCountdown_AndAResumeWithThePlayerSwitchOffStopsTheChannels()
    {
        var sm = StartedSounds();
        sm.PlayGameCompleted();
        float left = AudioPlayer.streams[0].time;
        // The change is handed to the simulated frame source and takes effect when the next frame
        // is stepped.
        scope.Run.Source.PauseChanged = true;
        scope.Run.Step(30);
        Assert.True(AudioPlayer.paused);
        Assert.Equal(left, AudioPlayer.streams[0].time);

        scope.Run.Source.PauseChanged = false;
        scope.Run.Step(2);
        Assert.False(AudioPlayer.paused);
        Assert.True(AudioPlayer.streams[0].time < left);

        // With the player's own switch off, coming back from a pause clears the channel: the
        // stream id becomes 0, whereas a sound that merely runs out keeps its id.
        AudioPlayer.SetSound(false);
        scope.Run.Source.PauseChanged = true;
        scope.Run.Step();
        scope.Run.Source.PauseChanged = false;
        scope.Run.Step();
        Assert.False(AudioPlayer.IsPlaying(0));
        Assert.Equal(0, AudioPlayer.streams[0].id);
    }

    [Fact]
    public void ASecondPlayerComponent_LeavesTheFirstInCharge()
    {
        var sm = StartedSounds();
        var first = AudioPlayer.instance;
        var second = new GameObject("Other").AddComponent<AudioPlayer>();
        Assert.Same(first, AudioPlayer.instance);
        // The second component must neither replace the instance nor empty the shared dictionary,
        // or later effects would be silent.
        Assert.Equal(Effects.Length, AudioPlayer.dictionary.Count);
        sm.PlayStar();
        Assert.True(AudioPlayer.IsPlaying(0));
        Assert.NotSame(second, AudioPlayer.instance);
    }
}
