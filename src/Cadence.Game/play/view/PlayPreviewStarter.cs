using Cadence.Engine;

namespace Cadence.Game;

/// <summary>
/// Starts a previewed run in autoplay once its music is ready, as the start tap would; gives up
/// waiting after a few seconds and starts silent, so a song that will not open still shows its run.
/// </summary>
public sealed class PlayPreviewStarter : Behaviour
{
    public const float MusicWait = 5f;

    public bool autoplay;
    public bool started;
    private float waited;

    protected override void Update()
    {
        if (started || !autoplay) return;
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.game != GameStatus.DIE) return;
        waited += Time.unscaledDeltaTime;
        if (!SuperpoweredSDK.instanceSafe.isReady && waited < MusicWait) return;
        started = true;
        gc.GameStart();
    }
}
