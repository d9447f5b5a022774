using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// Base of every full-screen panel of the tabbed home: it slides the panel in from a side or out
/// to one, one canvas width or height, and says while it moves, so that buttons and the back key
/// of a moving panel can ignore the player instead of starting a second move half-way.
/// The panel's rest place is anchored x and y 0 (the panel stretched over its parent).
/// </summary>
public class TabScript : Behaviour
{
    /// <summary>True from the start of a show or hide until that move has ended.</summary>
    public bool isUITabMoving;

    /// <summary>Duration of one slide, in seconds.</summary>
    public float timeAnimationMove = 0.5f;

    /// <summary>Kept by <see cref="Show"/>, run at the start of the next <see cref="Hide"/>.</summary>
    public Action onPopupStartHide;

    public static float widthCanvas => TabCanvas.width;
    public static float heightCanvas => TabCanvas.height;
    public static Vector2 rectCanvas => TabCanvas.Size;

    // Every move counts; only the last one started clears the moving flag, so an earlier slide
    // that ends later (a show interrupted by a hide) cannot report the panel at rest.
    private int moveSerial;

    protected override void Start() => TabCanvas.Refresh(this);

    public bool IsShowed() => gameObject.ActiveInHierarchy;

    public virtual void Show(Direction fromDirection, Action onShowDone = null, Action onStartHide = null)
    {
        TabCanvas.Refresh(this);
        var rt = rectTransform;
        if (!Enum.IsDefined(fromDirection))
        {
            Log.Warning("[Show] todo: " + (int)fromDirection);
            onPopupStartHide = onStartHide;
            gameObject.SetActive(true);
            return;
        }
        isUITabMoving = true;
        int serial = ++moveSerial;
        rt.TweenKill();
        var p = rt.anchoredPosition;
        switch (fromDirection)
        {
            case Direction.None: p.X = 0f; break;
            case Direction.Left: p.X = -widthCanvas; break;
            case Direction.Right: p.X = widthCanvas; break;
            case Direction.Top: p.Y = heightCanvas; break;
            case Direction.Bottom: p.Y = -heightCanvas; break;
        }
        rt.anchoredPosition = p;
        onPopupStartHide = onStartHide;
        gameObject.SetActive(true);

        if (fromDirection == Direction.None)
        {
            onShowDone?.Invoke();
            EndMove(serial);
            return;
        }
        Tween tween = fromDirection is Direction.Left or Direction.Right
            ? rt.TweenAnchorPosX(0f, timeAnimationMove)
            : rt.TweenAnchorPosY(0f, timeAnimationMove);
        tween.OnComplete(() =>
        {
            onShowDone?.Invoke();
            EndMove(serial);
        });
    }

    public virtual void Hide(Direction fromDirection, Action onHideDone = null)
    {
        TabCanvas.Refresh(this);
        if (!Enum.IsDefined(fromDirection))
        {
            Log.Warning("[Show] todo: " + (int)fromDirection);
            return;
        }
        var rt = rectTransform;
        isUITabMoving = true;
        int serial = ++moveSerial;
        var startHide = onPopupStartHide;
        startHide?.Invoke();
        rt.TweenKill();
        if (fromDirection == Direction.None)
        {
            gameObject.SetActive(false);
            EndMove(serial);
            onHideDone?.Invoke();
            return;
        }
        Tween tween = fromDirection switch
        {
            Direction.Left => rt.TweenAnchorPosX(-widthCanvas, timeAnimationMove),
            Direction.Right => rt.TweenAnchorPosX(widthCanvas, timeAnimationMove),
            Direction.Top => rt.TweenAnchorPosY(heightCanvas, timeAnimationMove),
            _ => rt.TweenAnchorPosY(-heightCanvas, timeAnimationMove),
        };
        tween.OnComplete(() =>
        {
            gameObject.SetActive(false);
            EndMove(serial);
            onHideDone?.Invoke();
        });
    }

    private void EndMove(int serial)
    {
        if (serial == moveSerial) isUITabMoving = false;
    }
}
