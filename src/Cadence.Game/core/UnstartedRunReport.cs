using Cadence.Engine;
using Cadence.Engine.Hosting;

namespace Cadence.Game.Core;

/// <summary>
/// A headless program run without --autoplay has nobody to tap a play scene's start overlay, so
/// the run would wait there silently until --frames ran out. Once a play scene has had its first
/// frame and its run is not going, this says so in one result line and ends the program.
/// Kept across scenes; it listens to every scene that loads.
/// </summary>
public sealed class UnstartedRunReport : Singleton<UnstartedRunReport>
{
    public const string Line = "result: none (the run was not started)";

    private bool reported;

    /// <summary>The line printed, once printed (tests read it).</summary>
    public static string LastLine { get; private set; }

    public static void Install()
    {
        if (instance.IsAlive()) return;
        var go = new GameObject(nameof(UnstartedRunReport));
        DontDestroyOnLoad(go);
        go.AddComponent<UnstartedRunReport>();
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicate) return;
        LastLine = null;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    private void OnSceneLoaded(string scene)
    {
        if (!reported && GameController.controller.IsAlive()) StartCoroutine(ReportWhenWaiting());
    }

    private System.Collections.IEnumerator ReportWhenWaiting()
    {
        // The scene prepares its run when it starts, a frame after it is built.
        yield return null;
        yield return null;
        var gc = GameController.controller;
        if (reported || !gc.IsAlive() || gc.game == GameStatus.LIVE) yield break;
        reported = true;
        LastLine = Line;
        Console.Out.WriteLine(Line);
        Console.Out.Flush();
        GameHost.Quit(0);
    }
}
