using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Play;

/// <summary>
/// The camera rig: follows the ball after every other update of the frame, locked a fixed distance
/// behind it, closing in over the last platforms of a song. Keeps an optional overlay at a fixed
/// depth in front of the rig.
/// </summary>
public sealed class Follow : Behaviour
{
    public static Follow instance { get => SingleInstance<Follow>.Value; set => SingleInstance<Follow>.Value = value; }
    public GameObject overlay;
    public Vector3 position;
    public float y;
    public float deltaZ;
    public float zOverlay;
    public Transform transformCache;
    public Transform transformCamera;
    public bool isOverlay;

    protected override void Awake()
    {
        instance = this;
        if (transformCamera == null)
            transformCamera = transform.Find("Main Camera") ?? (transform.childCount > 0 ? transform.GetChild(0) : transform);
        var cam = PlaySettings.ParseNumbers(PlaySettings.RC.CameraPosition, ';');
        if (cam != null && cam.Length == 3 && transformCamera != transform) transformCamera.localPosition = new Vector3(cam[0], cam[1], cam[2]);
        transformCache = transform;
        y = transformCache.position.Y;
        isOverlay = overlay != null;
        if (isOverlay) zOverlay = overlay.transform.position.Z - transformCache.position.Z;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The frame rate at which a follow rate is the share closed in one frame.</summary>
    public const float ReferenceFrameRate = 60f;

    /// <summary>
    /// The share of a distance closed over <paramref name="frames"/> frames of 1/60 s when each
    /// closes <paramref name="perFrame"/> of what is left: <paramref name="perFrame"/> for one frame.
    /// A rate outside 0..1 keeps its plain per-frame meaning.
    /// </summary>
    public static float ShareOver(float perFrame, float frames)
    {
        if (!(perFrame > 0f) || perFrame >= 1f || !(frames > 0f)) return perFrame;
        return 1f - MathF.Pow(1f - perFrame, frames);
    }

    protected override void LateUpdate()
    {
        var gc = GameController.controller;
        var ball = Ball.b;
        if (gc.IsAlive() && gc.game == GameStatus.LIVE && ball.IsAlive())
        {
            var rc = PlaySettings.RC;
            var bp = ball.transform.position;
            if (Time.timeScale == 0f) bp -= new Vector3(0f, 0f, 4f);
            // The follow rates are shares per frame at 60 frames a second. Slower frames close a larger
            // share, so the camera keeps the same distance at any frame rate: the platforms' depth
            // offset is measured from it, and a camera left behind would push the last platforms
            // away from where the ball comes down.
            float frames = Time.unscaledDeltaTime * ReferenceFrameRate;
            position = transformCache.position;
            position.X += (bp.X - position.X) * ShareOver(rc.CammeraFollowSpeed * 0.5f, frames);
            position.Y = y;
            deltaZ = bp.Z - position.Z;
            int spawned = Spawner.s != null ? Spawner.s.spawnCount : 0;
            int notes = NotesManager.instance != null ? NotesManager.instance.noteCount : 0;
            float bpm = Spawner.s != null ? Spawner.s.bpm : 100f;
            if (GameController.enableEndless || spawned <= notes) position.Z = ball.transform.position.Z - rc.CammeraBallDistance;
            else position.Z += ShareOver(bpm / 2500f, frames) * deltaZ;
            transformCache.position = position;
        }
        if (isOverlay && overlay != null)
        {
            var op = overlay.transform.position;
            overlay.transform.position = new Vector3(op.X, op.Y, transformCache.position.Z + zOverlay);
        }
    }
}

/// <summary>
/// The tap-to-start overlay: a press on it starts or restarts the run. Only a press that the UI
/// routes to the overlay counts, so a button above it (the settings, the top bar) does its own
/// thing without starting the run.
/// </summary>
public sealed class GameUI : Behaviour, IPointerDownHandler
{
    /// <summary>The hand hint: its holder and its two effects.</summary>
    public GameObject handEffect;
    public PlayEffect left, right;

    protected override void OnEnable()
    {
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.PREPARE_GAME);
        var bar = transform.Find("bar");
        if (bar is RectTransform rt) rt.anchoredPosition = new Vector2(0f, 200f);
        if (gameObject.ActiveInHierarchy) StartCoroutine(ShowHand());
    }

    private System.Collections.IEnumerator ShowHand()
    {
        yield return new WaitForSeconds(0.1f);
        left?.Play();
        right?.Play();
    }

    protected override void OnDisable()
    {
        left?.Stop();
        right?.Stop();
        AnalyticHelper.instance?.SetCurrentLocation(LOCATION_NAME.PLAY_GAME);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (isActiveAndEnabled) OnPointerDown();
    }

    public void OnPointerDown()
    {
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.game != GameStatus.DIE || SongDetails.instance != null) return;
        if (gc.isZenMode && gc.continueCount < 1) return;
        gc.GameStart();
    }
}
