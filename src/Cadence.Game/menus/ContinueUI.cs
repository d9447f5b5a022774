using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// Offered after a fall when the rules allow a continue: one free "CONTINUE" button and a
/// countdown ring. When the countdown runs out, or the player gives up, the result screen opens.
/// Each tap on the backdrop takes a second off the countdown.
/// </summary>
public class ContinueUI : Behaviour
{
    public Button continueButton;
    public Text continueLabel;
    /// <summary>The second button slot and the revives-left line; they stay hidden.</summary>
    public GameObject secondButton;
    public GameObject revivesLeft;
    public GameObject closeButton;
    public Text countDownText;
    public Image countDownImg;
    public Transform effectRunning;
    /// <summary>The two button groups, put back at their places each time.</summary>
    public RectTransform windowGroup;
    public RectTransform bottomGroup;

    public Routine ie;
    public float countDownTime = 3f;
    public Vector2 windownPos, bottomPos;

    /// <summary>Times the screen gave up (tests read it).</summary>
    public int cancels { get; private set; }

    protected override void Awake()
    {
        if (windowGroup != null) windownPos = windowGroup.anchoredPosition;
        if (bottomGroup != null) bottomPos = bottomGroup.anchoredPosition;
    }

    protected override void OnEnable()
    {
        AnalyticHelper.SetLocation(LOCATION_NAME.CONTINUE_GAME);
        AnalyticHelper.Song(SONG_STATUS.continue_impression, CurrentSong());
        if (TopBar.instance.IsAlive()) TopBar.instance.ToggleDiamond(true);
        if (closeButton.IsAlive()) closeButton.SetActive(false);
        if (continueButton.IsAlive()) continueButton.gameObject.SetActive(true);
        if (continueLabel.IsAlive()) continueLabel.text = LocalizationManager.GetLocalizedValue("CONTINUE");
        if (secondButton.IsAlive()) secondButton.SetActive(false);
        if (revivesLeft.IsAlive()) revivesLeft.SetActive(false);
        if (windowGroup != null) windowGroup.anchoredPosition = windownPos;
        if (bottomGroup != null) bottomGroup.anchoredPosition = bottomPos;
        StopCountdown();
        ie = StartCoroutine(CountDown());
        if (countDownImg.IsAlive()) countDownImg.fillAmount = 0f;
        if (effectRunning != null) effectRunning.localRotation = Quaternion.Identity;
    }

    private static Song CurrentSong() => NotesManager.instance.IsAlive() ? NotesManager.instance.song : null;

    private void StopCountdown()
    {
        if (ie != null) StopCoroutine(ie);
        ie = null;
    }

    private IEnumerator CountDown()
    {
        var rc = RemoteConfig.instance;
        countDownTime = rc.IsAlive() ? rc.Reborn_CountDownTime : 3f;
        float total = countDownTime > 0f ? countDownTime : 1f;
        while (true)
        {
            float t = countDownTime;
            float part = Math.Clamp(t / total, 0f, 1f);
            if (countDownImg.IsAlive()) countDownImg.fillAmount = part;
            if (effectRunning != null) effectRunning.localRotation = Quat.Euler(0f, 0f, -(1f - part) * 360f);
            if (countDownText.IsAlive()) countDownText.text = ((int)MathF.Ceiling(Math.Max(0f, t))).ToString(CultureInfo.InvariantCulture);
            countDownTime -= Time.unscaledDeltaTime;
            if (closeButton.IsAlive() && !closeButton.ActiveSelf && countDownTime <= 1f) closeButton.SetActive(true);
            if (countDownTime <= 0f)
            {
                if (countDownText.IsAlive()) countDownText.text = "0";
                yield return null;
                ie = null;
                Cancel();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The continue button: the run goes on, at no cost.</summary>
    public void Continue()
    {
        if (!gameObject.ActiveInHierarchy) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.Button_Click(BUTTON_NAME.Continue_Click_Vip);
        AnalyticHelper.FireString(nameof(BUTTON_NAME.Continue_Click_Vip));
        StopCountdown();
        if (GameController.controller.IsAlive()) GameController.controller.GameContinue();
        gameObject.SetActive(false);
    }

    /// <summary>A tap on the backdrop: one second less.</summary>
    public void OverlayCancel()
    {
        if (!gameObject.ActiveInHierarchy) return;
        countDownTime -= 1f;
        if (countDownTime < 0f) Cancel();
    }

    /// <summary>Gives up the continue and opens the result screen (once, however many callers ask).</summary>
    public void Cancel()
    {
        if (!gameObject.ActiveInHierarchy) return;
        StopCountdown();
        AnalyticHelper.Button_Click(BUTTON_NAME.Continue_Cancel);
        AnalyticHelper.FireString(nameof(BUTTON_NAME.Continue_Cancel));
        gameObject.SetActive(false);
        cancels++;
        if (UIController.ui.IsAlive() && UIController.ui.gameover.IsAlive()) UIController.ui.ShowGameOver();
    }
}
