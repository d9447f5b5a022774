/*
 * Covers how popups are found by name, how they open and close, and which of them allow a single
 * open copy. A test opens a popup through Util or Tips, steps the headless world through the
 * animation, then looks at the window position, the alpha, the last sound played or whether the
 * object is still alive. Timing matters: values read before a step show the start of an animation,
 * while those read after about 0.4 seconds show its end.
 */
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus;

public class PopupTests : MenusFixture
{
    /// <summary>
    /// Kept so that a test can add prefabs to the manager's own list, a second source beside the
    /// registered templates.
    /// </summary>
    private readonly PopupManager manager;

    public PopupTests() => manager = new GameObject("PopupManager").AddComponent<PopupManager>();

    [Theory]
    [InlineData("MessagePopup")]
    [InlineData("SmallMessagePopup")]
    [InlineData("NeedDiamonds")]
    [InlineData("X2Diamond")]
    [InlineData("Tips")]
    public void Each_built_in_name_opens_a_fresh_finished_copy(string name)
    {
        var a = Util.ShowPopUp(name);
        var b = Util.ShowPopUp(name);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Equal(name, a.name);
        Assert.Same(canvas.transform, a.transform.parent);
        var popup = a.GetComponent<PopupUI>();
        Assert.NotNull(popup);
        Assert.True(popup.destroyOnClose);
        // A panel with text and at least one labelled button.
        Assert.Contains(a.GetComponentsInChildren<Image>(true), i => i.sprite != null);
        Assert.Contains(a.GetComponentsInChildren<Button>(true), btn => btn.GetComponentInChildren<Text>(true) != null);
    }

    [Fact]
    public void A_registered_template_wins_over_the_built_in_one()
    {
        // This template has no child named Window, which the built-in Tips has, so a failed Find
        // proves which of the two was built.
        PopupManager.RegisterTemplate(new Prefab("Tips", p => { var go = GameObject.CreateUI("Mine", p); go.AddComponent<Tips>(); return go; }));
        var tips = Util.ShowPopUp("Tips");
        Assert.Null(tips.transform.Find("Window"));
        // The lookup goes by the prefab's name, OnlyAndroid, and not by the name of the object it
        // builds, x. A name found in no source gives null and does not throw.
        manager.androidPopups.Add(new Prefab("OnlyAndroid", p => GameObject.CreateUI("x", p)));
        Assert.NotNull(Util.ShowPopUp("OnlyAndroid"));
        Assert.Null(Util.ShowPopUp("NoSuchPopup"));
    }

    [Fact]
    public void A_second_message_is_not_shown_while_one_is_open()
    {
        var first = Util.ShowMessage("one", 0, true);
        // The second call still returns an object, but that object is gone after one step and the
        // first keeps its text and its place as the instance.
        var second = Util.ShowMessage("two", 0, true);
        Step();
        Assert.True(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.Same(first, MessagePopup.instance);
        Assert.Equal("one", first.message.text);
    }

    [Fact]
    public void A_message_with_its_close_button_showing_ignores_taps_on_its_body()
    {
        var withButton = Util.ShowMessage("hello", 0, true);
        StepSeconds(0.4f);
        // The same point is tapped in both halves of the test, so the close button is what decides
        // whether a tap on the body closes the message.
        TapCanvas(new System.Numerics.Vector2(360, 1200));
        StepSeconds(0.4f);
        Assert.True(withButton.IsAlive());
        TapOn(withButton.closeBtn.GetComponent<Button>());
        StepSeconds(0.4f);
        Assert.False(withButton.IsAlive());

        var without = Util.ShowMessage("bye", 0, false);
        StepSeconds(0.4f);
        TapCanvas(new System.Numerics.Vector2(360, 1200));
        StepSeconds(0.4f);
        Assert.False(without.IsAlive());
    }

    [Fact]
    public void Fade_slide_fades_in_without_moving_and_slides_out()
    {
        var popup = Util.ShowPopUp("Tips").GetComponent<Tips>();
        popup.animate = PopUpAnimate.FADE_SLIDE;
        // The popup already opened with its old animation, so it is switched off and on to play
        // the opening again in the new mode.
        popup.gameObject.SetActive(false);
        popup.gameObject.SetActive(true);
        var window = popup.transform.Find("Window");
        // Read before any frame runs; an equal value three frames later shows that the opening
        // changes alpha alone.
        float rest = window.localPosition.Y;
        Step(3);
        Assert.Equal(rest, window.localPosition.Y);
        Assert.InRange(popup.bg.GetComponent<CanvasGroup>().alpha, 0.01f, 1f);
        popup.Close();
        Step(8);
        Assert.True(window.localPosition.Y > rest + 1f);
        StepSeconds(0.4f);
        Assert.False(popup.IsAlive());
    }

    [Fact]
    public void A_slide_down_popup_comes_in_from_above_and_settles()
    {
        var popup = Util.ShowPopUp("NeedDiamonds").GetComponent<NeedDiamonds>();
        var window = popup.transform.Find("Window");
        // Before the first step the window stands at its start offset moveY, and it then travels
        // to 0.
        Assert.Equal(popup.moveY, window.localPosition.Y, 1);
        StepSeconds(0.4f);
        Assert.Equal(0f, window.localPosition.Y, 1);
        Assert.Equal(1f, popup.bg.GetComponent<CanvasGroup>().alpha, 3);
    }

    [Fact]
    public void Closing_an_inactive_popup_does_nothing_and_an_auto_close_popup_closes_itself_silently()
    {
        var tips = Util.ShowPopUp("Tips").GetComponent<Tips>();
        tips.gameObject.SetActive(false);
        // Opening plays no sound, so a null after Close means that Close stayed silent too.
        Assert.Null(sound.lastPlayed);
        tips.Close();
        Assert.Null(sound.lastPlayed);
        Assert.True(tips.IsAlive());

        var small = Util.ShowSmallMessage("saved");
        Assert.Equal(PopUpAnimate.AUTO_CLOSE, small.animate);
        // The full life is the time on screen plus the closing animation, with 0.1 seconds to
        // spare.
        StepSeconds(small.autoCloseTime + small.animateTime + 0.1f);
        Assert.False(small.IsAlive());
        Assert.Null(sound.lastPlayed);
    }

    [Fact]
    public void Close_with_a_callback_runs_it_before_the_hide_ends()
    {
        var popup = Util.ShowPopUp("Tips").GetComponent<Tips>();
        StepSeconds(0.4f);
        bool ran = false;
        popup.Close(() => ran = true);
        // No frame has run since Close, so the callback is called at once, while the popup is
        // still alive and animating out.
        Assert.True(ran);
        Assert.True(popup.IsAlive());
        Assert.Equal("click", sound.lastPlayed);
    }

    [Fact]
    public void A_second_tips_request_only_plays_the_button_sound()
    {
        Tips.OpenFromButton();
        var first = Tips.instance;
        // Drops the events of the first opening, so the empty list below speaks for the second
        // request alone.
        events.Clear();
        Tips.OpenFromButton();
        Assert.Same(first, Tips.instance);
        Assert.Empty(events);
        Assert.Equal("click", sound.lastPlayed);
        Assert.True(first.closeBtn.ActiveSelf);
        Tips.ShowWhileDownloading();
        Assert.Same(first, Tips.instance);
    }
}
