using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.PlatformServices;

/// <summary>
/// The "video" of the local ad stand-in: a dimmed full-screen overlay on a top-most canvas with a
/// countdown (a big number and a ring), the caption "Rewarded video" and a close button. It counts
/// in unscaled time, so a paused game (time scale 0) does not freeze it, and swallows every tap.
/// </summary>
public sealed class LocalRewardedVideoPlayer : Behaviour
{
    public const int SortingOrder = 32000;

    internal long showId;
    internal bool paused;
    private LocalAdMediationService service;
    private float duration, remaining, closeAfter = -1f;
    private bool closeEarly, rewarded, closed;
    private Text number, caption;
    private Image ring;

    public float Remaining => remaining;
    public bool Rewarded => rewarded;

    internal static LocalRewardedVideoPlayer Create(LocalAdMediationService service, long id, float seconds, bool closeEarly)
    {
        var canvas = UiFactory.Canvas("RewardedVideo", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var p = canvas.gameObject.AddComponent<LocalRewardedVideoPlayer>();
        p.service = service;
        p.showId = id;
        p.duration = p.remaining = Math.Max(0.1f, seconds);
        p.closeEarly = closeEarly;
        p.Build(canvas.transform);
        return p;
    }

    private void Build(Transform root)
    {
        var dim = UiFactory.Panel(root, "Dim", new Color(0f, 0f, 0f, 0.86f));
        dim.raycastTarget = true; // the video covers the game: taps stop here
        var tap = dim.gameObject.AddComponent<Button>();
        tap.transition = SelectionTransition.None;
        tap.onClick.AddListener(() => { if (!closed) service.PlayerClicked(showId); });

        caption = UiFactory.Label(root, "Caption", "Rewarded video", 44f, Color.white, TextAlign.MiddleCenter, "SansBold", new Vector2(640, 80));
        UiFactory.Place(caption.rectTransform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -180), new Vector2(640, 80));

        var track = UiFactory.Image(root, "RingTrack", new Color(1f, 1f, 1f, 0.18f), new Vector2(360, 360), UiSprites.Ring(256, 0.1f));
        track.raycastTarget = false;
        ring = UiFactory.Image(root, "Ring", new Color(1f, 0.8f, 0.2f, 1f), new Vector2(360, 360), UiSprites.Ring(256, 0.1f));
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = FillOrigin.RadialTop;
        ring.fillAmount = 1f;
        ring.raycastTarget = false;

        number = UiFactory.Label(root, "Countdown", Seconds(), 160f, Color.white, TextAlign.MiddleCenter, "SansBold", new Vector2(300, 220));

        var close = UiFactory.Button(root, "Close", "X", new Vector2(88, 88), new Color(1f, 1f, 1f, 0.25f), Close, 44f, null, UiSprites.Circle(128));
        UiFactory.Place(close.GetComponent<RectTransform>(), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30, -40), new Vector2(88, 88));
    }

    private string Seconds() => ((int)MathF.Ceiling(Math.Max(0f, remaining))).ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (closed || paused) return;
        float dt = Time.unscaledDeltaTime;
        if (closeAfter >= 0f)
        {
            closeAfter -= dt;
            if (closeAfter < 0f) Close();
            return;
        }
        remaining -= dt;
        if (closeEarly && remaining <= duration * 0.5f) { Close(); return; }
        if (remaining <= 0f)
        {
            remaining = 0f;
            rewarded = true;
            caption.text = "Reward earned";
            service.PlayerRewarded(showId);
            closeAfter = 0.8f; // a moment to read the caption, then the video goes away itself
        }
        number.text = Seconds();
        ring.fillAmount = remaining / duration;
    }

    /// <summary>The close button (and the end of a scripted video); before the reward nothing is earned.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        service.PlayerClosed(showId);
        Destroy(gameObject);
    }
}
