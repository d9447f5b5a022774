using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The overlay of a paused run. A touch anywhere resumes; the quit button ends the run with the
/// result screen, never the continue screen. Its fade runs on unscaled time because the run's
/// clock stands still during a pause.
/// </summary>
public class PauseUI : Behaviour
{
    public GameObject pauseText;
    public GameObject pauseTitle;
    public GameObject endGameButton;
    public Image overlay;

    protected override void OnEnable()
    {
        AnalyticHelper.SetLocation(LOCATION_NAME.PAUSE_GAME);
        if (pauseText.IsAlive()) pauseText.SetActive(true);
        // The texts come in with the dimming: shown at once they would stand on the bare scene,
        // barely readable on a pale sky until the overlay is in.
        if (overlay.IsAlive()) FadeIn(overlay.gameObject);
        if (pauseText.IsAlive()) FadeIn(pauseText);
        if (pauseTitle.IsAlive()) FadeIn(pauseTitle);
        bool tutorial = Configuration.instance.IsAlive() && Configuration.instance.isTutorial;
        if (tutorial)
        {
            if (endGameButton.IsAlive()) endGameButton.SetActive(false);
        }
        else
        {
            if (pauseTitle.IsAlive()) pauseTitle.SetActive(false);
            var rc = RemoteConfig.instance;
            bool addQuit = !rc.IsAlive() || rc.addQuitButton;
            if (addQuit && endGameButton.IsAlive()) endGameButton.SetActive(true);
        }
    }

    private static void FadeIn(GameObject target)
    {
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        group.TweenKill();
        group.alpha = 0f;
        group.TweenFade(1f, 0.5f).SetUnscaled();
    }

    /// <summary>A touch on the overlay.</summary>
    public void OverlayTap()
    {
        if (GameController.controller.IsAlive()) GameController.controller.Resume();
    }

    public void EndGame_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Time.timeScale = 1f;
        var gc = GameController.controller;
        if (gc.IsAlive())
        {
            gc.Resume();
            gc.GameStop(true);
        }
        AnalyticHelper.Button_Click(BUTTON_NAME.Quit);
    }
}
