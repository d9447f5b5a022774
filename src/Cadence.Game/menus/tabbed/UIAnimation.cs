using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// A staggered entry over the children of one container: each visible child starts one canvas
/// width or height off-screen and glides back to its place after the one before it. Input is
/// blocked while it plays, so a tap cannot land on a row that is still flying in. When its panel
/// is hidden in the middle, the elements go straight to their places and the block is given back
/// (the routine stops with the panel, and a block it kept would freeze the game's input).
/// </summary>
public class UIAnimation : Behaviour
{
    public bool isStaticUI = true;
    public float timeDelayStartUIAnimation;
    public UIAnimConfig parentUIList = new() { timeDelay = 0.05f, time = 0.3f, easeType = Ease.OutCubic };
    public List<UIAnimConfig> animationUIs;
    public LayoutGroup layoutGroup;

    public float widthCanvas, heightCanvas;
    public bool isInitComplete;
    private float heightScreen;

    // Blocks this component holds now (one per running play), and the elements it has moved out.
    private int blocksHeld;
    private readonly List<UIAnimConfig> moved = new();

    private static bool Enabled => (RemoteConfig.instance ?? RemoteConfig.BuiltIn).isEnableAnimationUI2;

    protected override void Start()
    {
        if (Enabled && isStaticUI) StartCoroutine(DoStartUIAnimation(true));
        startedOnce = true;
    }

    private bool startedOnce;

    protected override void OnEnable()
    {
        // The first activation is covered by the start step.
        if (isStaticUI && startedOnce) StartCoroutine(DoStartUIAnimation(false));
    }

    protected override void OnDisable() => Settle();

    protected override void OnDestroy() => Settle();

    public void SetParentUIList(RectTransform container)
    {
        parentUIList ??= new UIAnimConfig();
        parentUIList.rectTransform = container;
    }

    public float GetHeightScreen()
    {
        if (heightScreen <= 0f) heightScreen = heightCanvas > 0f ? heightCanvas : TabCanvas.height;
        return heightScreen;
    }

    /// <summary>Rebuilds the element list from the container's children as they are now.</summary>
    public void InitUIAnimation()
    {
        if (widthCanvas <= 0f || heightCanvas <= 0f)
        {
            var canvas = Canvas.Of(this);
            if (canvas != null)
            {
                widthCanvas = canvas.canvasSize.X;
                heightCanvas = canvas.canvasSize.Y;
            }
        }
        var container = parentUIList?.rectTransform;
        if (container.IsAlive() && container.childCount > 0)
        {
            animationUIs = new List<UIAnimConfig>();
            for (int i = 0; i < container.childCount; i++)
            {
                animationUIs.Add(new UIAnimConfig
                {
                    name = container.GetChild(i).gameObject.name,
                    rectTransform = container.GetChild(i) as RectTransform,
                    directionStart = parentUIList.directionStart,
                    easeType = parentUIList.easeType,
                    time = parentUIList.time,
                    timeDelay = parentUIList.timeDelay * i,
                });
            }
            layoutGroup = container.gameObject.GetComponent<LayoutGroup>();
            if (layoutGroup != null) LayoutRebuilder.ForceRebuildLayoutImmediate(container);
        }
        isInitComplete = true;
    }

    public IEnumerator DoStartUIAnimation(bool isInit)
    {
        if (!isStaticUI) yield return null;
        if (!Enabled) yield break;
        if (isInit) InitUIAnimation();
        if (!isInitComplete || animationUIs == null || animationUIs.Count == 0) yield break;

        UiAnimationInputBlock.Acquire();
        blocksHeld++;
        if (layoutGroup != null) layoutGroup.enabled = false;
        MoveOutside();
        yield return Play();
    }

    private void MoveOutside()
    {
        float h = GetHeightScreen();
        var canvas = Canvas.Of(this);
        foreach (var e in animationUIs)
        {
            var rt = e.rectTransform;
            if (!rt.IsAlive() || !rt.gameObject.ActiveSelf) continue;
            // A second play that starts while the first is still running must not take the
            // half-way position as the rest place.
            var rest = moved.Contains(e) ? e.localPosition : rt.anchoredPosition;
            rt.TweenKill();
            rt.anchoredPosition = rest;
            e.localPosition = rest;
            float y = CentreY(rt, canvas);
            if (!(y > -h && y < h)) continue;
            var p = rest;
            switch (e.directionStart)
            {
                case Direction.None: break;
                case Direction.Left: p.X -= widthCanvas; break;
                case Direction.Right: p.X += widthCanvas; break;
                case Direction.Top: p.Y += heightCanvas; break;
                case Direction.Bottom: p.Y -= heightCanvas; break;
                default:
                    Log.Error("[MoveOutsideScreen] TODO " + (int)e.directionStart);
                    continue;
            }
            rt.anchoredPosition = p;
            if (!moved.Contains(e)) moved.Add(e);
        }
    }

    /// <summary>The element's height above the middle of the screen, in canvas units.</summary>
    private float CentreY(RectTransform rt, Canvas canvas)
    {
        float centre = canvas != null ? canvas.canvasSize.Y / 2f : heightCanvas / 2f;
        return rt.position.Y - centre;
    }

    private IEnumerator Play()
    {
        if (timeDelayStartUIAnimation > 0f) yield return new WaitForSeconds(timeDelayStartUIAnimation);
        int last = -1;
        for (int i = 0; i < animationUIs.Count; i++)
        {
            var e = animationUIs[i];
            var rt = e.rectTransform;
            if (!rt.IsAlive() || !rt.gameObject.ActiveSelf) { last = i; continue; }
            if (rt.anchoredPosition != e.localPosition)
            {
                var target = e;
                rt.TweenAnchorPos(e.localPosition, e.time).SetEase(e.easeType).SetDelay(e.timeDelay)
                    .OnComplete(() => moved.Remove(target));
                last = i;
                continue;
            }
            moved.Remove(e);
            if (i == 0) { last = i; continue; }
            break;
        }
        last = Math.Clamp(last, 0, animationUIs.Count - 1);
        var end = animationUIs[last];
        yield return new WaitForSeconds(end.timeDelay + end.time);
        if (layoutGroup != null) layoutGroup.enabled = true;
        ReleaseOne();
    }

    private void ReleaseOne()
    {
        if (blocksHeld == 0) return;
        blocksHeld--;
        UiAnimationInputBlock.Release();
    }

    // The panel went away mid-play: every element to its place, the layout back on, the blocks given back.
    private void Settle()
    {
        foreach (var e in moved)
        {
            if (!e.rectTransform.IsAlive()) continue;
            e.rectTransform.TweenKill();
            e.rectTransform.anchoredPosition = e.localPosition;
        }
        moved.Clear();
        if (layoutGroup != null) layoutGroup.enabled = true;
        while (blocksHeld > 0) ReleaseOne();
    }
}
