/*
 * Simulates a music player without sound: while playing, Update moves the position forward by
 * unscaled time multiplied by the speed. Play, pause and seek only change that flag and position,
 * and instanceSafe finds or creates the player on demand.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stand-in until the music player lands: a silent player whose position runs on unscaled time.
public class SuperpoweredSDK : Behaviour
{
    public static SuperpoweredSDK instance;
    public bool isReady;
    public float musicLength;
    private bool playing;
    private float position, speed = 1f, volume = 1f;

    public static SuperpoweredSDK instanceSafe
    {
        get
        {
            if (instance.IsAlive()) return instance;
            // Takes over a player already in the scene before making a new one, so that two don't
            // run side by side.
            instance = GameObject.FindObjectOfType<SuperpoweredSDK>(true);
            if (instance.IsAlive()) return instance;
            var go = new GameObject(nameof(SuperpoweredSDK));
            DontDestroyOnLoad(go);
            instance = go.AddComponent<SuperpoweredSDK>();
            return instance;
        }
    }

    /// <summary>
    /// The first live player stays registered; a later one is neither registered nor destroyed.
    /// </summary>
    protected override void Awake() { if (!instance.IsAlive()) instance = this; }

    protected override void Update()
    {
        // Half a second at speed 2 adds 1 to the position, even while the game's time scale is
        // zero.
        if (playing) position += Time.unscaledDeltaTime * speed;
    }

    public bool IsReady() => isReady;
    public bool IsPlaying() => playing;
    public void PlayMusic() => playing = true;
    public void PauseMusic() => playing = false;
    public void SetPosition(float p, bool andStop) { position = p; playing = !andStop; }
    public float GetPosition() => position;
    /// <summary>
    /// Speeds above 3 are cut to 3; there is no lower limit.
    /// </summary>
    public void SetSpeed(float s) => speed = MathF.Min(3f, s);
    public float GetSpeed() => speed;
    public void SetVolume(float v) => volume = v;
    public float GetVolume() => volume;
    public void SmoothPlay(float sec) => playing = true;
    public void SmoothPause(float sec, bool resetPosition, float changeSpeed) => playing = false;
}
