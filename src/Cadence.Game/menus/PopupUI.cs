using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// Base of every popup: a copy of a named template shown with a short animation over the current
/// screen and hidden with the reverse one. The part that moves is the child named "Window" when
/// there is one, otherwise the popup itself; the backdrop <see cref="bg"/> fades with it. The
/// animations run on unscaled time, so a popup opened while a run is paused still appears.
/// </summary>
public class PopupUI : Behaviour
{
    public PopUpAnimate animate = PopUpAnimate.SLIDEDOWN;
    public float animateTime = 0.3f;
    /// <summary>The dimmed backdrop behind the window; faded in and out as a whole.</summary>
    public Image bg;
    /// <summary>After hiding: destroy the popup (true) or only deactivate it (false).</summary>
    public bool destroyOnClose;
    public float moveY = 1000f;
    public float autoCloseTime = 6f;
    public Routine closeCoroutine;
    /// <summary>The analytics location reported while this popup shows; POPUP_CLOSE reports none.</summary>
    public LOCATION_NAME location = LOCATION_NAME.POPUP_CLOSE;

    /// <summary>True from a close until the popup shows again.</summary>
    public bool IsClosing { get; private set; }

    private Routine animationRoutine;
    private float? restY;

    /// <summary>The show step: runs each time the popup becomes active.</summary>
    protected override void OnEnable()
    {
        IsClosing = false;
        if (location != LOCATION_NAME.POPUP_CLOSE) AnalyticHelper.instance?.SetCurrentPopup(location);
        if (animationRoutine != null) StopCoroutine(animationRoutine);
        animationRoutine = StartCoroutine(ShowAnimation());
        if (animate == PopUpAnimate.AUTO_CLOSE) closeCoroutine = StartCoroutine(AutoCloseTimer());
    }

    /// <summary>The child that moves and hides, or null.</summary>
    protected Transform Window => transform.Find("Window");

    private Transform Mover => Window ?? transform;

    private float RestY(Transform mover)
    {
        restY ??= mover.localPosition.Y;
        return restY.Value;
    }

    private CanvasGroup BackdropGroup()
    {
        if (!bg.IsAlive()) return null;
        return bg.GetComponent<CanvasGroup>() ?? bg.gameObject.AddComponent<CanvasGroup>();
    }

    private IEnumerator ShowAnimation()
    {
        var window = Window;
        window?.gameObject.SetActive(true);
        var group = BackdropGroup();
        switch (animate)
        {
            case PopUpAnimate.SLIDEDOWN:
            case PopUpAnimate.AUTO_CLOSE:
            {
                var mover = Mover;
                float rest = RestY(mover);
                if (window != null && group != null)
                {
                    group.TweenKill();
                    group.alpha = 0f;
                    group.TweenFade(1f, animateTime).SetUnscaled();
                }
                mover.TweenKill();
                SetLocalY(mover, rest + moveY);
                mover.TweenLocalMoveY(rest, animateTime).SetEase(Ease.OutExpo).SetUnscaled();
                yield return null;
                break;
            }
            default:
            {
                // A fade-in never moves the window, but it must not stay where an earlier slide-out left it.
                var mover = Mover;
                float rest = RestY(mover);
                mover.TweenKill();
                SetLocalY(mover, rest);
                if (group != null)
                {
                    group.TweenKill();
                    group.TweenFade(1f, animateTime).SetUnscaled();
                }
                yield return new WaitForSecondsRealtime(animateTime);
                break;
            }
        }
    }

    private IEnumerator AutoCloseTimer()
    {
        yield return new WaitForSecondsRealtime(autoCloseTime);
        closeCoroutine = null;
        AutoClose();
    }

    /// <summary>What the auto-close timer calls: the popup's own close.</summary>
    protected virtual void AutoClose() => Close();

    private static void SetLocalY(Transform t, float y)
    {
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Closes the popup: button sound (not for AUTO_CLOSE), the close report, then the hide animation.</summary>
    public virtual void Close() => BaseClose();

    /// <summary>A close the popup makes of itself (after its own action), the same steps as <see cref="Close()"/>.</summary>
    public void CloseSelf() => Close();

    /// <summary>The base close steps, for popups whose own close does more.</summary>
    protected void BaseClose()
    {
        if (!this.IsAlive() || !gameObject.ActiveInHierarchy || IsClosing) return;
        if (animate != PopUpAnimate.AUTO_CLOSE && SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.PopupClosed();
        BeginHide();
    }

    /// <summary>Closes and runs <paramref name="onCompleted"/> at once, not after the hide animation.</summary>
    public void Close(Action onCompleted)
    {
        Close();
        try { onCompleted?.Invoke(); }
        catch (Exception e) { Log.Error("[PopupUI.Close] " + e.Message); }
    }

    /// <summary>Starts the hide animation without the close report or sound (popups with their own closing use this).</summary>
    protected void BeginHide()
    {
        if (!this.IsAlive() || !gameObject.ActiveInHierarchy || IsClosing) return;
        IsClosing = true;
        if (closeCoroutine != null) { StopCoroutine(closeCoroutine); closeCoroutine = null; }
        if (animationRoutine != null) StopCoroutine(animationRoutine);
        animationRoutine = StartCoroutine(HideAnimation());
    }

    private IEnumerator HideAnimation()
    {
        var window = Window;
        var group = BackdropGroup();
        if (animate == PopUpAnimate.FADEIN || !Enum.IsDefined(animate))
        {
            window?.gameObject.SetActive(false);
            if (group != null) { group.TweenKill(); group.TweenFade(0f, animateTime).SetUnscaled(); }
        }
        else
        {
            var mover = Mover;
            float rest = RestY(mover);
            if (window != null && group != null) { group.TweenKill(); group.TweenFade(0f, animateTime).SetUnscaled(); }
            mover.TweenKill();
            mover.TweenLocalMoveY(rest + moveY, animateTime).SetEase(Ease.InExpo).SetUnscaled();
        }
        yield return new WaitForSecondsRealtime(animateTime);
        animationRoutine = null;
        if (destroyOnClose) Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
