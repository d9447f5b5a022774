using Cadence.Engine;

namespace Cadence.Game;

// Stub: the menu-music and preview player; the real one belongs to the gameplay audio work.
public class GroundMusic : Behaviour
{
    public static GroundMusic instance;

    /// <summary>The running preview download.</summary>
    public PreviewDownload www;

    public string lastPreview;
    public int stopCalls;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void PlayMusicOnline(string songName)
    {
        lastPreview = songName;
        www = new PreviewDownload();
    }

    public void StopMusic(bool replayGround)
    {
        stopCalls++;
        www = null;
    }
}

// Stub: progress of a preview download.
public class PreviewDownload
{
    public float progress;
    public bool isDone;
}
