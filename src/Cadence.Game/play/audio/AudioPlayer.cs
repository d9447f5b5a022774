using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Storage;

namespace Cadence.Game.Play.Audio;

/// <summary>
/// A small pool of effect channels over the audio device: sounds load by name from the built-in
/// sound folder, a play goes to a given channel (cutting what sounded there), and each channel
/// counts down the time its sound has left in game time, so callers can ask whether it still
/// sounds. The state is static: the first live component owns it, later ones do nothing.
/// </summary>
public class AudioPlayer : Behaviour
{
    /// <summary>Built-in folder of the effect files, inside the asset folder.</summary>
    public const string SoundFolder = "sounds";
    public const string SoundExtension = ".mp3";

    /// <summary>Number of channels, read when the player starts.</summary>
    public int numChannels = 4;

    public static AudioPlayer instance { get => SingleInstance<AudioPlayer>.Value; set => SingleInstance<AudioPlayer>.Value = value; }
    public static Dictionary<string, AudioPlayerData> dictionary = new();
    public static AudioPlayerData[] streams = Array.Empty<AudioPlayerData>();
    public static bool paused;

    private static bool sound = true;
    private static bool poolOpen;
    private static bool loadingOpen;
    private static readonly Dictionary<int, ISoundClip> clips = new();
    private static ISoundClip[] channelClips = Array.Empty<ISoundClip>();
    private static float[] channelVolumes = Array.Empty<float>();
    private static int nextSoundId;
    private static int nextStreamId;

    /// <summary>Channels of the running player; 0 before it starts.</summary>
    public static int ChannelCount => streams.Length;

    protected override void Awake()
    {
        if (instance.IsAlive()) return;
        instance = this;
        Initialise(numChannels);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static void Initialise(int channels)
    {
        ReleaseAll();
        channels = Math.Max(1, channels);
        dictionary = new Dictionary<string, AudioPlayerData>();
        streams = new AudioPlayerData[channels];
        channelClips = new ISoundClip[channels];
        channelVolumes = new float[channels];
        paused = false;
        poolOpen = true;
        loadingOpen = true;
    }

    // --- loading ------------------------------------------------------------------------------

    /// <summary>
    /// Loads the built-in sound <paramref name="name"/>.mp3 once. True when it is loaded (now or
    /// before); false, with a log line, when loading is closed or the file is missing or broken.
    /// </summary>
    public static bool Load(string name)
    {
        if (!poolOpen || !loadingOpen) return false;
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (dictionary.ContainsKey(name)) return true;
        // A sound is named by its file name alone; a name with folders in it could reach other assets.
        if (name.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || name.Contains(".."))
        {
            Log.Warning("[AudioPlayer] refused sound name " + name);
            return false;
        }
        string path = AppFolders.ResolveAsset(SoundFolder + "/" + name + SoundExtension);
        if (path == null) return false;
        if (!File.Exists(path))
        {
            Log.Warning("[AudioPlayer] missing sound " + path);
            return false;
        }
        ISoundClip clip;
        try { clip = AudioSystem.Device.LoadSound(path); }
        catch (Exception e)
        {
            Log.Warning("[AudioPlayer] could not load " + path + ": " + e.Message);
            return false;
        }
        if (clip == null)
        {
            Log.Warning("[AudioPlayer] could not load " + path);
            return false;
        }
        float length = clip.Length;
        if (!(length > 0f) || float.IsInfinity(length))
        {
            Log.Warning("[AudioPlayer] no playable audio in " + path);
            clip.Dispose();
            return false;
        }
        int id = ++nextSoundId;
        clips[id] = clip;
        dictionary[name] = new AudioPlayerData { id = id, time = length, flag = true };
        return true;
    }

    /// <summary>Closes loading; later loads do nothing.</summary>
    public static void EndLoad() => loadingOpen = false;

    // --- playing ------------------------------------------------------------------------------

    /// <summary>Plays a loaded sound on a channel, cutting what the channel played before.</summary>
    public static void Play(int channel, string name, float volume, bool loop)
    {
        if (!poolOpen) return;
        if (channel < 0 || channel >= streams.Length)
        {
            Log.Warning("[AudioPlayer] no channel " + channel);
            return;
        }
        Stop(channel);
        if (!sound || name == null || !dictionary.TryGetValue(name, out var data) || !data.flag) return;
        if (!clips.TryGetValue(data.id, out var clip)) return;
        float v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        try { clip.Play(v); }
        catch (Exception e)
        {
            Log.Warning("[AudioPlayer] could not play " + name + ": " + e.Message);
            return;
        }
        streams[channel] = new AudioPlayerData { id = ++nextStreamId, time = loop ? float.PositiveInfinity : data.time };
        channelClips[channel] = clip;
        channelVolumes[channel] = v;
    }

    /// <summary>Stops a channel's sound and clears the channel.</summary>
    public static void Stop(int channel)
    {
        if (channel < 0 || channel >= streams.Length) return;
        var clip = channelClips[channel];
        if (streams[channel].id != 0 && clip != null && !SoundingElsewhere(channel, clip))
        {
            try { clip.Stop(); }
            catch (Exception e) { Log.Warning("[AudioPlayer] could not stop a sound: " + e.Message); }
        }
        streams[channel] = default;
        channelClips[channel] = null;
    }

    /// <summary>A clip plays with one voice, so a later play of it on another channel owns it now.</summary>
    private static bool SoundingElsewhere(int channel, ISoundClip clip)
    {
        for (int i = 0; i < streams.Length; i++)
            if (i != channel && channelClips[i] == clip && streams[i].id != 0 && streams[i].time > 0f) return true;
        return false;
    }

    /// <summary>True while the channel's sound has time left.</summary>
    public static bool IsPlaying(int channel) =>
        channel >= 0 && channel < streams.Length && streams[channel].time != 0f;

    /// <summary>
    /// Holds the channel countdowns while the app is away. The device itself is paused and resumed
    /// with the app by the host, so nothing keeps sounding meanwhile.
    /// </summary>
    public static void Pause()
    {
        if (paused) return;
        paused = true;
    }

    public static void Resume()
    {
        if (!paused) return;
        paused = false;
        if (!sound)
            for (int i = 0; i < streams.Length; i++) Stop(i);
    }

    public static bool GetSound() => sound;

    public static void SetSound(bool on) => sound = on;

    /// <summary>Releases every sound and channel; nothing plays any more until a new player starts.</summary>
    public static void Destroy()
    {
        ReleaseAll();
        poolOpen = false;
        loadingOpen = false;
    }

    private static void ReleaseAll()
    {
        foreach (var clip in clips.Values)
        {
            try { clip.Stop(); clip.Dispose(); }
            catch (Exception e) { Log.Warning("[AudioPlayer] releasing a sound failed: " + e.Message); }
        }
        clips.Clear();
        dictionary = new Dictionary<string, AudioPlayerData>();
        streams = Array.Empty<AudioPlayerData>();
        channelClips = Array.Empty<ISoundClip>();
        channelVolumes = Array.Empty<float>();
    }

    internal static float ChannelVolume(int channel) => channel >= 0 && channel < channelVolumes.Length ? channelVolumes[channel] : 0f;

    internal static ISoundClip ClipOf(string name) =>
        name != null && dictionary.TryGetValue(name, out var d) && clips.TryGetValue(d.id, out var c) ? c : null;

    // --- per frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (instance != this) return;
        float dt = Time.deltaTime;
        if (!sound || paused || dt == 0f) return;
        for (int i = 0; i < streams.Length; i++)
        {
            if (streams[i].id == 0) continue;
            if (float.IsPositiveInfinity(streams[i].time))
            {
                // The device's clips play once; a looping channel starts its sound again.
                var clip = channelClips[i];
                if (clip != null && !clip.IsPlaying) clip.Play(channelVolumes[i]);
                continue;
            }
            streams[i].time = MathF.Max(0f, streams[i].time - dt);
        }
    }
}
