/*
 * Plays through the screens around a run: the continue countdown, the pause, the zen intro and the
 * touch tip, most of which lead to the result. The constructor builds the play scene with a popup
 * manager, and Fall ends a run the way a lost one ends, which brings up the continue screen. Tests
 * then step frames or tap, and check which screen is active, the time scale and the logged events.
 * Time matters throughout, so waits are chosen to fall clearly before or after the moment under
 * test.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public class RunScreenTests : MenusFixture
{
    private ContinueUI Continue => screens.continueScreen;

    public RunScreenTests()
    {
        new GameObject("PopupManager").AddComponent<PopupManager>();
        BuildPlayScene();
        // The overlay starts switched off, so that the continue test can see the resumed run
        // switch it on.
        ui.gameui = GameObject.CreateUI("Overlay", ui.transform);
        ui.gameui.SetActive(false);
    }

    /// <summary>
    /// GameStop(false) offers the continue screen while fewer than five continues have been used,
    /// and goes to the result after that.
    /// </summary>
    private void Fall(int score = 20)
    {
        game.score = score;
        game.GameStop(false);
    }

    [Fact]
    public void The_countdown_shows_three_two_one_zero_and_then_opens_the_result()
    {
        Fall();
        Assert.True(Continue.gameObject.ActiveSelf);
        Assert.Contains("continue_impression", events);
        var shown = new List<string>();
        bool closeShownEarly = false;
        int frames = 0;
        // The limit of 400 frames keeps a countdown that never closes from hanging the test. The
        // text is noted only when it differs from the last one, so a number that stays for many
        // frames counts once.
        while (Continue.gameObject.ActiveSelf && frames < 400)
        {
            if (shown.Count == 0 || shown[^1] != Continue.countDownText.text) shown.Add(Continue.countDownText.text);
            // The close button may appear only in about the last second. The extra 0.02 allows for
            // the frame in which the countdown crosses 1.
            if (Continue.closeButton.ActiveSelf && Continue.countDownTime > 1.02f) closeShownEarly = true;
            Step();
            frames++;
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        Assert.False(closeShownEarly);
        // Frames times the frame length gives the time the screen was open, about three seconds
        // for the whole countdown.
        Assert.InRange(frames * run.Source.FrameDelta, 2.9f, 3.2f);
        Assert.True(ui.gameover.gameObject.ActiveSelf);
        Assert.Equal(1, Continue.cancels);
        Assert.Contains("Continue_Cancel", events);
    }

    [Fact]
    public void The_ring_empties_with_the_countdown()
    {
        Fall();
        Step(2);
        Assert.Equal(ImageType.Filled, Continue.countDownImg.type);
        Assert.Equal(FillMethod.Radial360, Continue.countDownImg.fillMethod);
        float early = Continue.countDownImg.fillAmount;
        // Half of a three-second countdown passes here, which takes about 0.5 off the ring. Asking
        // for a drop of more than 0.4 leaves room for frame rounding.
        StepSeconds(1.5f);
        Assert.True(Continue.countDownImg.fillAmount < early - 0.4f);
    }

    [Fact]
    public void Three_backdrop_taps_in_the_first_second_give_up_at_once()
    {
        Fall();
        Step();
        // The point lies near the left edge, away from the buttons, so the taps land on the
        // backdrop. Two taps must leave the screen open and the third closes it.
        TapCanvas(new System.Numerics.Vector2(60, 640));
        TapCanvas(new System.Numerics.Vector2(60, 640));
        Assert.True(Continue.gameObject.ActiveSelf);
        TapCanvas(new System.Numerics.Vector2(60, 640));
        Assert.False(Continue.gameObject.ActiveSelf);
        Assert.True(ui.gameover.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_continue_button_resumes_the_run_for_free()
    {
        cfg.SetDiamonds(40);
        Fall();
        Step();
        TapOn(Continue.continueButton);
        Assert.False(Continue.gameObject.ActiveSelf);
        Assert.Equal(1, game.continueCount);
        Assert.True(ui.gameui.ActiveSelf);
        Assert.False(ui.gameover.gameObject.ActiveSelf);
        Assert.Equal(40, cfg.diamonds);
        Assert.Contains("Continue_Click_Vip", events);
        // Four seconds is longer than the full countdown. A countdown still running after the
        // continue would have opened the result by then.
        StepSeconds(4f);
        Assert.False(ui.gameover.gameObject.ActiveSelf);
    }

    [Fact]
    public void After_the_fifth_continue_the_fall_goes_straight_to_the_result()
    {
        // Five continues are the limit, so the fall must skip the continue screen altogether.
        game.continueCount = 5;
        Fall();
        Assert.False(Continue.gameObject.ActiveSelf);
        Assert.True(ui.gameover.gameObject.ActiveSelf);
    }

    /// <summary>
    /// Closing the message cancels the continue screen underneath. The count of one cancel shows
    /// that the countdown did not cancel it a second time.
    /// </summary>
    [Fact]
    public void A_message_closed_while_the_continue_screen_shows_opens_the_result()
    {
        Fall();
        var msg = Util.ShowMessage("oops", 2, true);
        Step();
        msg.Close();
        Assert.False(Continue.gameObject.ActiveSelf);
        Assert.True(ui.gameover.gameObject.ActiveSelf);
        Assert.Equal(1, Continue.cancels);
    }

    [Fact]
    public void Quitting_from_pause_with_continues_left_opens_the_result()
    {
        game.score = 50;
        // A pause stops the clock, and quitting must set it going again, or the result screen
        // would open with its time standing still. No continue has been used yet, so this also
        // shows that quitting passes over the continue screen.
        Time.timeScale = 0f;
        ui.pauseui.gameObject.SetActive(true);
        Assert.True(ui.pauseui.endGameButton.ActiveSelf);
        TapOn(ui.pauseui.endGameButton.GetComponent<Button>());
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Continue.gameObject.ActiveSelf);
        Assert.True(ui.gameover.gameObject.ActiveSelf);
        Assert.Contains("button_click", events);
    }

    [Fact]
    public void The_tutorial_pause_has_no_quit_button_and_a_touch_resumes()
    {
        // The flag is set before the pause screen is activated, because the screen chooses between
        // the quit button and the tutorial title as it opens.
        cfg.isTutorial = true;
        Time.timeScale = 0f; // a paused run's clock stands still
        ui.pauseui.gameObject.SetActive(true);
        Assert.False(ui.pauseui.endGameButton.ActiveSelf);
        Assert.True(ui.pauseui.pauseTitle.ActiveSelf);
        // The overlay has to reach full alpha although the time scale is 0, so its fade cannot
        // depend on scaled time.
        StepSeconds(0.6f);
        Assert.Equal(1f, ui.pauseui.overlay.GetComponent<CanvasGroup>().alpha, 3);
        TapCanvas(new System.Numerics.Vector2(360, 1100));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ui.pauseui.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_pause_texts_never_stand_on_the_bare_scene_and_read_through_the_dimming_on_every_theme()
    {
        cfg.isTutorial = true;
        Time.timeScale = 0f;
        var pause = ui.pauseui;
        pause.gameObject.SetActive(true);
        var labels = new[] { pause.pauseTitle.GetComponent<Text>(), pause.pauseText.transform.Find("Paused").GetComponent<Text>(), pause.pauseText.transform.Find("Hint").GetComponent<Text>() };
        // Over the fade-in each text shows no more than the dimming behind it.
        for (int frame = 0; frame < 40; frame++)
        {
            float dim = CanvasGroup.AlphaOf(pause.overlay.gameObject);
            foreach (var l in labels)
                Assert.True(CanvasGroup.AlphaOf(l.gameObject) <= dim + 0.001f, l.name + " shows at " + CanvasGroup.AlphaOf(l.gameObject) + " over a dimming of " + dim);
            StepSeconds(1f / 60f);
        }
        // The dimming that is really seen is the overlay's own alpha times the alpha of its
        // groups. It is laid over each theme background, and each label is measured against the
        // result as if it were opaque. Pairs that fall short are collected, so one failure names
        // them all.
        var overlay = pause.overlay.color.WithAlpha(pause.overlay.color.a * CanvasGroup.AlphaOf(pause.overlay.gameObject));
        var poor = (from l in labels
                    from b in Cadence.Tests.PlayView.LegibilityTests.Backgrounds()
                    let ratio = Cadence.Tests.PlayView.LegibilityTests.Contrast(l.color.WithAlpha(1f), Cadence.Tests.PlayView.LegibilityTests.Over(overlay, b.colour))
                    where ratio < Cadence.Tests.PlayView.LegibilityTests.LargeText
                    select l.name + " on " + b.what + ": " + ratio.ToString("0.00")).ToList();
        Assert.True(poor.Count == 0, string.Join("\n", poor));
    }

    [Fact]
    public void The_zen_run_starts_while_the_intro_is_still_sliding_away()
    {
        ui.zenIntro.gameObject.SetActive(true);
        StepSeconds(0.4f);
        ui.zenIntro.PlayClick();
        Assert.True(ui.zenIntro.gameObject.ActiveSelf);
        float clicked = Time.time;
        StepSeconds(0.4f);
        Assert.False(ui.zenIntro.gameObject.ActiveSelf);
        // The slide ends by switching the intro off, not by destroying it, and the start that is
        // still pending must survive that.
        Assert.True(ui.zenIntro.IsAlive());
        Assert.DoesNotContain("start", runEvents);
        Assert.True(run.StepUntil(() => runEvents.Contains("start"), 300));
        // The zen start waits 2.5 s from the click, not from the end of the slide.
        Assert.InRange(Time.time - clicked, 2.5f, 2.5f + ui.zenIntro.animateTime / 2f);
        Assert.Equal(GameStatus.LIVE, game.game);
    }

    /// <summary>
    /// Nobody touches the screen here: the tip acts by its own timer. It must still be there after
    /// 2.5 seconds and be gone, with the result open, after 3.1.
    /// </summary>
    [Fact]
    public void The_touch_tip_leads_to_the_result_and_removes_itself()
    {
        var tip = RunScreens.BuildTouchTip(ui.transform, "Nice!", "Tap to see your result");
        tip.gameObject.SetActive(true);
        StepSeconds(2.5f);
        Assert.True(tip.IsAlive());
        Assert.False(ui.gameover.gameObject.ActiveSelf);
        StepSeconds(0.6f);
        Assert.False(tip.IsAlive());
        Assert.True(ui.gameover.gameObject.ActiveSelf);
    }
}
