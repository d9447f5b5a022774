using Cadence.Engine;
using Cadence.Engine.Hosting;

namespace Cadence.Game.Core;

/// <summary>
/// A run started from the command line with --autoplay: when its result screen opens, the run's
/// counters go to standard output as one "result: ..." line, and a headless program then ends.
/// Kept across scenes; it listens to every play scene that loads.
/// </summary>
public sealed class AutoplaySession : Behaviour
{
    public static AutoplaySession instance { get => SingleInstance<AutoplaySession>.Value; set => SingleInstance<AutoplaySession>.Value = value; }
    private UIController listening;
    private bool reported;

    /// <summary>The line printed for the run (tests read it).</summary>
    public static string LastLine { get; private set; }

    public static void Install()
    {
        if (instance.IsAlive()) return;
        var go = new GameObject(nameof(AutoplaySession));
        DontDestroyOnLoad(go);
        go.AddComponent<AutoplaySession>();
    }

    protected override void Awake()
    {
        instance = this;
        LastLine = null;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (instance == this) instance = null;
    }

    private void OnSceneLoaded(string scene)
    {
        if (listening.IsAlive()) listening.ScreenShown -= OnScreenShown;
        listening = null;
        if (reported || !UIController.ui.IsAlive()) return;
        listening = UIController.ui;
        listening.ScreenShown += OnScreenShown;
        StartCoroutine(TapToStart());
    }

    /// <summary>An autoplay run has no player to tap the start overlay: start it once the scene has settled.</summary>
    private System.Collections.IEnumerator TapToStart()
    {
        yield return new WaitForSeconds(1f);
        var gc = GameController.controller;
        if (gc.IsAlive() && gc.game == GameStatus.DIE && !reported) gc.GameStart();
    }

    private void OnScreenShown(string screen)
    {
        if (screen != "result" || reported || !GameController.controller.IsAlive()) return;
        reported = true;
        LastLine = PlayResult.From(GameController.controller, Time.frameCount).ToString();
        Console.Out.WriteLine(LastLine);
        Console.Out.Flush();
        if (GameBootstrap.Options?.Headless == true) GameHost.Quit(0);
    }
}
