using System.Collections;
using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>
/// The player's ball. On every landing it works out the flight time to the next platform from the
/// note gap and the landing schedule, and sets the global gravity and its own upward speed so that
/// the hop ends exactly on the next note; it moves forward at a speed tied to the tempo, grades
/// landings, keeps the perfect streak and the score, counts endless laps and steers itself in
/// autoplay. The trail, smoke and halo are data for a view (<see cref="PlayEffect"/>, colours).
/// </summary>
public sealed class Ball : Behaviour
{
    public Rigidbody rb;
    public static Ball b { get => SingleInstance<Ball>.Value; set => SingleInstance<Ball>.Value = value; }
    public float timeScale = 1f;
    public float timeScaleRoot = 1f;
    public int endlessMode;
    public float trustTime;
    public float forwardSpeed;
    public Vector3 ballPosition;
    public Transform transCache;
    public Transform trailTransCache;
    public Quaternion ballRotation = Quaternion.Identity;
    public int perfectCount;
    public Vector3 playerPosition;
    public PlayEffect trail, smoke;
    public float beginTime;
    /// <summary>
    /// The ball's own clock: the time its physics steps have covered. Hops are scheduled against it,
    /// so a frame whose steps the engine cuts short delays the schedule with the ball instead of
    /// leaving the ball behind its schedule.
    /// </summary>
    public float stepTime;
    /// <summary>The selected skin's trail gradient (<see cref="CoreData.BallTrail"/>): colour keys and alpha keys.</summary>
    public Color[] trailGradientColors = { Color.white, Color.white };
    public float[] trailGradientAlphas = { 1f, 0f };
    public Color mmGradient = Color.white;
    public Color[] colorKeys = Array.Empty<Color>();
    public float[] alphaKeys = Array.Empty<float>();
    private float[] trailAlphasShown = Array.Empty<float>();
    private Color[] trailColorsShown = Array.Empty<Color>();
    public Transform destinationObj;
    public float autoCurrentX;
    public float autoTime;
    public float autoCurTime;
    /// <summary>Glow under the ball: its object and colour for a view.</summary>
    public GameObject halo;
    public Color haloColor = Color.white;
    public float jumHeight = 5f;
    public float ballSize = 1f;
    /// <summary>The part that spins (the halo and trail stay upright); the ball's own transform when absent.</summary>
    public Transform model;
    /// <summary>The selected ball skin and its material colour, for a view to draw.</summary>
    public int skinId;
    public Color ballColor = Color.white;

    /// <summary>The last hop's values, for views and tests.</summary>
    public float lastHopTime, lastHopHeight, lastHopGravity;
    private bool restartJump;
    private Routine flyOff;

    /// <summary>Raised at each graded landing with the streak after it and whether it was perfect.</summary>
    public event Action<Platform, int, bool> Landed;

    private static RemoteConfig RC => PlaySettings.RC;

    protected override void Awake()
    {
        var rc = RC;
        jumHeight = rc.JumpHeight + (rc.MapSize - 1f) * 2f;
        ballSize = rc.BallSize * rc.MapSize;
        b = this;
        if (rb == null) rb = GetComponent<Rigidbody>();
        skinId = Configuration.GetSelectedBall();
        ballColor = Util.GetBallMaterial(skinId);
        var trailKeys = CoreData.BallTrail(skinId);
        trailGradientColors = new Color[trailKeys.Length];
        trailGradientAlphas = new float[trailKeys.Length];
        for (int i = 0; i < trailKeys.Length; i++)
        {
            trailGradientColors[i] = trailKeys[i].WithAlpha(1f);
            trailGradientAlphas[i] = trailKeys[i].a;
        }
        var first = trailGradientColors.Length > 0 ? trailGradientColors[0] : Color.white;
        haloColor = Color.Lerp(ColorHelper.white, first, 0.25f).WithAlpha(0.5f);
        transCache = transform;
        ballRotation = transCache.localRotation;
        ballPosition = transCache.position;
        transCache.localScale = new Vector3(ballSize);
        if (halo != null) halo.transform.localScale *= ballSize / (rc.MapSize > 1f ? 1.5f * rc.MapSize : 1.5f);
        if (model == null) model = transCache;
    }

    protected override void OnDestroy()
    {
        if (b == this) b = null;
    }

    public void Bind()
    {
        var items = GameItems.instance;
        if (items != null)
        {
            smoke = items.smokeParticleSystem ?? smoke;
            trail = items.trailParticleSystem ?? trail;
        }
        if (trail != null && trail.gradientColors.Length > 0) mmGradient = trail.gradientColors[0];
        colorKeys = (Color[])trailGradientColors.Clone();
        alphaKeys = (float[])trailGradientAlphas.Clone();
    }

    public void EnableBall(float z)
    {
        ballPosition.Z = z;
        gameObject.SetActive(true);
        transCache.localRotation = ballRotation;
        transCache.position = ballPosition;
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.continueCount == 0)
        {
            UpdateTimeScale(1f);
            timeScaleRoot = 1f;
            endlessMode = 0;
            UpTrailerEffect(0f);
            if (trail != null) trail.emissionOverDistance = 0f;
        }
        StopFlyOff();
        rb.useGravity = false;
        rb.velocity = Vector3.Zero;
        if (trail != null)
        {
            trailTransCache = trail.transform;
            trail.gameObject.SetActive(true);
            trailTransCache.position = transCache.position;
            trail.Stop();
        }
        var shadow = GameItems.instance?.shadowBall;
        if (shadow != null)
        {
            shadow.SetActive(true);
            var sp = shadow.transform.position;
            shadow.transform.position = new Vector3(sp.X, sp.Y, transCache.position.Z);
        }
    }

    public void RunBall(Platform bl)
    {
        GameItems.instance?.shadowBall?.SetActive(false);
        if (trail != null)
        {
            trail.gameObject.SetActive(true);
            trail.transform.position = transCache.position;
            trail.Clear();
            trail.Play();
        }
        trustTime = 0f;
        perfectCount = 0;
        destinationObj = bl.transCache;
        beginTime = stepTime;
        rb.useGravity = true;
        // The platform a continue restarts on was already counted as a lap start when the ball first left it.
        restartJump = GameController.controller.IsAlive() && GameController.controller.continueCount >= 1;
        Jump(bl);
        restartJump = false;
    }

    /// <summary>The shortest flight a hop may have: two physics steps, so the ball always rises and comes down onto the next platform.</summary>
    public static float MinHopTime => 2f * Time.fixedDeltaTime;

    public bool Jump(Platform bl)
    {
        if (rb.velocity.Y > 0f) return false;
        var rc = RC;
        var sp = Spawner.s;
        if (GameController.enableEndless && bl.noteID == 0 && sp != null && sp.spawnCount > rc.Tile_Total && !restartJump) SetEndlessMode();
        restartJump = false;
        if (rc.Perfect_VisualEffect && endlessMode == 0)
            UpTrailerEffect(perfectCount / (float)Math.Max(1, rc.Perfect_VisualEffectMax));
        if (rc.EndlessMode_Type == 0 || (rc.EndlessMode_Type == 2 && endlessMode > 0)) UpdateTimeScale(GetTimeScale(bl));

        float ts = timeScale > 0.01f ? timeScale : 1f;
        float a = MathF.Max(0f, bl.nextNoteDuration) / ts;
        trustTime += a;
        // The schedule runs on the ball's step clock: its pose is that of its last step, also when
        // a start calls this between two frames' steps.
        float T = trustTime - (stepTime - beginTime);
        if (!(T >= MinHopTime)) T = MinHopTime;
        float bpm = sp != null ? sp.bpm : 110f;
        float h = HopHeight(a, T, ts, bpm);
        float g = GetGravity(h, T);
        var grav = Physics.gravity;
        Physics.gravity = new Vector3(grav.X, g, grav.Z);
        var v = rb.velocity;
        rb.velocity = new Vector3(v.X, MathF.Abs(T / 2f * g), v.Z);
        lastHopTime = T; lastHopHeight = h; lastHopGravity = g;
        if (sp != null) sp.currentJumpNote = bl.noteID;
        if (GameController.IsAutoPlay() && sp != null && sp.blockQueue.Count > 0)
        {
            autoCurrentX = transCache.position.X;
            destinationObj = sp.blockQueue.Dequeue();
            // Aim to arrive a little before the landing: a late hop is shorter than its note gap,
            // and the contact can come a step before the hop's end.
            autoTime = MathF.Max(MathF.Min(a, T) - 2f * Time.fixedDeltaTime, Time.fixedDeltaTime);
            autoCurTime = 0f;
        }
        return true;
    }

    /// <summary>Hop height for a note gap <paramref name="a"/> (already divided by the multiplier) and flight time <paramref name="T"/>.</summary>
    public float HopHeight(float a, float T, float ts, float bpm)
    {
        float h;
        if (RC.Enable_SmoothBall)
        {
            float min = NotesManager.instance != null ? NotesManager.instance.minDuration : 0f;
            h = min > 0f ? 15f * T * T * ts * ts / min : 1.4f * jumHeight;
            h = MathF.Min(h, min > 0.4f ? jumHeight * 1.2f : jumHeight * 1.35f);
        }
        else
        {
            h = 1.4f * jumHeight * MathF.Sqrt(MathF.Max(0f, a * ts)) * MathF.Sqrt(MathF.Max(0f, bpm) / 110f);
            h = MathF.Min(h, 1.4f * jumHeight);
        }
        // A zero gap would give a flat hop that never leaves the platform.
        float floor = 0.05f * jumHeight;
        return h >= floor ? h : floor;
    }

    public void UpdateTimeScale(float scale)
    {
        timeScale = scale;
        forwardSpeed = GetBalLSpeed() * scale;
        SuperpoweredSDK.instanceSafe.SetSpeed(scale);
    }

    public float GetTimeScale(Platform bl)
    {
        int n = NotesManager.instance != null ? NotesManager.instance.noteCount : 0;
        float ramp = n > 0 ? timeScaleRoot + RC.EndlessMode_SpeedUp * bl.noteID / n : timeScaleRoot;
        return MathF.Max(timeScale, ramp);
    }

    public float GetBalLSpeed() => RC.BallSpeed * (Spawner.s != null ? Spawner.s.bpm : 100f) / 100f;

    public void SetEndlessMode()
    {
        var rc = RC;
        trustTime = 0f;
        beginTime = stepTime;
        timeScaleRoot = timeScale;
        endlessMode++;
        UpTrailerEffect(1f);
        if (rc.EndlessMode_Type == 1) UpdateTimeScale(1f + rc.EndlessMode_SpeedUp * endlessMode);
        if (endlessMode >= 2)
        {
            float denom = timeScale - rc.EndlessMode_SpeedUp;
            Time.fixedDeltaTime = denom > 0.05f ? Clock.DefaultFixedDeltaTime / denom : Clock.DefaultFixedDeltaTime;
        }
        Spawner.s?.PlayMusic(false);
    }

    public static float GetGravity(float height, float t) => -8f * height / (t * t);
    public static float GetHeight(float g, float t) => g * t * t / 2f;

    /// <summary>Spins the model in world space (degrees about x, then about y).</summary>
    public void Spin(float aboutX, float aboutY)
    {
        var m = model ?? transCache;
        m.rotation = Quaternion.Normalize(Quat.Euler(aboutX, aboutY, 0f) * m.rotation);
    }

    // Forward motion and autoplay move on the physics step, as gravity and the landings do: moved
    // per drawn frame instead, the ball would come down behind or beside its platform whenever the
    // frames are slower than the steps. The body is drawn between steps (see the scene's rigidbody).
    protected override void FixedUpdate()
    {
        // Every step that runs this component also moves the ball's body.
        stepTime += Time.deltaTime;
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.game == GameStatus.DIE || !Mathf.Approximately(Time.timeScale, 1f)) return;
        float dt = Time.deltaTime;
        var p = transCache.position;
        playerPosition = new Vector3(p.X, p.Y, p.Z + dt * forwardSpeed);
        if (GameController.IsAutoPlay())
        {
            if (Input.GetMouseButton(0)) autoCurrentX = p.X;
            else if (destinationObj.IsAlive() && autoTime > 0f)
            {
                float c = PlayCurves.defaultCurve(autoCurTime / autoTime);
                playerPosition.X = autoCurrentX + c * (destinationObj.position.X - autoCurrentX);
            }
            autoCurTime += dt;
        }
        transCache.position = playerPosition;
    }

    protected override void Update()
    {
        if (trailTransCache != null && trailTransCache.gameObject.ActiveSelf) trailTransCache.position = transCache.position;
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other, true);

    // A landing refused while the ball still rose is taken on a later step of the same contact.
    protected override void OnTriggerStay(Collider other) => Contact(other, false);

    private void Contact(Collider other, bool entered)
    {
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.game != GameStatus.LIVE) return;
        if (other.CompareTag("Block")) Land(other);
        else if (entered && other.CompareTag("BlockClone")) CloneContact(other);
    }

    private void Land(Collider other)
    {
        var gc = GameController.controller;
        var rc = RC;
        var sp = Spawner.s;
        string name = other.transform.parent?.parent?.gameObject.name;
        var bl = sp?.platformManager?.GetBlockByName(name, true);
        if (bl == null || bl.hitted) return;
        if (!Jump(bl)) return;
        var p = transCache.position;
        float z = p.Z + (bl.transCache.position.Z - p.Z) / 12f;
        transCache.position = new Vector3(p.X, ballPosition.Y - 0.2f, z);

        bool perfect = MathF.Abs(transCache.position.X - other.transform.position.X) <= rc.Tile_PerfectSize;
        perfectCount = NextStreak(perfectCount, perfect);
        gc.landingCount++;
        if (!gc.isZenMode)
        {
            int add = LandingScore(perfectCount, rc.Perfect_Enable);
            gc.score += add;
            if (TopBar.instance.IsAlive()) TopBar.instance.UpdateScore(add, gc.score, perfectCount);
        }
        bl.Hit(perfectCount);
        if (perfectCount >= rc.Tile_PerfectTrigger)
        {
            sp.ChangeBlockSize(perfectCount);
            if (!GameController.IsAutoPlay()) SoundManager.instanceSafe.PlayImpactExtend();
        }
        if (gc.perfectCountMax < perfectCount) gc.perfectCountMax = perfectCount;
        if (perfectCount == -rc.Tile_BadTrigger)
        {
            sp.ChangeBlockSize(perfectCount);
            perfectCount = 0;
        }
        Landed?.Invoke(bl, perfectCount, perfect);
        if (!GameController.enableEndless && bl.noteID == 0 && gameObject.ActiveInHierarchy)
        {
            StopFlyOff();
            flyOff = StartCoroutine(GameCompleted());
        }
    }

    /// <summary>The streak after a landing: n &gt; 0 after n perfect landings in a row, −n after n others.</summary>
    public static int NextStreak(int streak, bool perfect) =>
        perfect ? (streak < 0 ? 1 : streak + 1) : (streak > 0 ? -1 : streak - 1);

    /// <summary>Score of one landing: the streak up to 20 for a perfect one (with the perfect rule on), else 1.</summary>
    public static int LandingScore(int perfectCount, bool perfectEnabled) =>
        perfectEnabled && perfectCount >= 1 ? Math.Min(perfectCount, 20) : 1;

    private void CloneContact(Collider other)
    {
        SoundManager.instanceSafe.PlayDiamond();
        var sp = Spawner.s;
        var color = sp != null && sp.skinSet.Length > 0 ? sp.skinSet[Math.Clamp(sp.currentBg, 0, sp.skinSet.Length - 1)].tileColor : Color.white;
        GameItems.instance?.BrokenEffect(transCache.position, color);
        other.transform.parent?.parent?.gameObject.SetActive(false);
    }

    public void UpTrailerEffect(float t)
    {
        if (GameController.IsZendMode()) t = 0.4f;
        t = Mathf.Clamp01(t);
        if (trail != null)
        {
            trail.emissionRate = 30f + 20f * t;
            // Written into arrays kept for the purpose: this runs at every landing.
            int n = trailGradientAlphas.Length;
            if (trailAlphasShown.Length != n) trailAlphasShown = new float[n];
            for (int i = 0; i < n; i++) trailAlphasShown[i] = Mathf.Lerp(trailGradientAlphas[i] / 10f, trailGradientAlphas[i], t);
            alphaKeys = trailAlphasShown;
            if (trailColorsShown.Length != trailGradientColors.Length) trailColorsShown = new Color[trailGradientColors.Length];
            trailGradientColors.CopyTo(trailColorsShown, 0);
            trail.gradientColors = trailColorsShown;
            trail.gradientAlphas = trailAlphasShown;
        }
        if (smoke != null)
        {
            smoke.shapeRadius = 0.1f + 0.2f * t;
            smoke.startLifetime = 0.15f + 0.15f * t;
        }
    }

    private void StopFlyOff()
    {
        if (flyOff != null) StopCoroutine(flyOff);
        flyOff = null;
    }

    /// <summary>The fly-off after the end platform: up and away for 2 s, then the run completes.</summary>
    public IEnumerator GameCompleted()
    {
        if (trail != null)
        {
            trail.emissionRate = 100f;
            var ones = new float[trailGradientAlphas.Length];
            Array.Fill(ones, 1f);
            trail.gradientAlphas = ones;
        }
        if (smoke != null) { smoke.shapeRadius = 1f; smoke.startLifetime = 1f; }
        SoundManager.instanceSafe.PlayCheckPoint(0.05f);
        Spawner.s?.SwitchBackGround(1f);
        rb.useGravity = false;
        float start = forwardSpeed, t = 0f;
        while (t < 2f)
        {
            t += Time.deltaTime;
            float u = t / 2f;
            rb.velocity = Vector3.Lerp(Vector3.Zero, new Vector3(0f, 10f, 0f), Mathf.Clamp01(u));
            forwardSpeed = Mathf.Lerp(start, 40f * start, u);
            yield return null;
        }
        flyOff = null;
        GameController.controller?.GameCompleted();
    }

    public void DeactiveBall()
    {
        StopFlyOff();
        trail?.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }
}

/// <summary>A stand-alone ball for a scene without a run: steered by a drag, rolling forward with the camera.</summary>
public sealed class BallDemo : Behaviour
{
    public Transform modelObject;
    public Transform mainCamera;
    public Vector2 pos;
    public float centerX;
    public float destination;

    protected override void Update()
    {
        var mouse = Input.mousePosition;
        var model = modelObject ?? transform;
        if (Input.GetMouseButtonDown(0))
        {
            pos = new Vector2(mouse.X, mouse.Y);
            centerX = transform.position.X;
        }
        if (Input.GetMouseButton(0))
        {
            destination = centerX + (mouse.X - pos.X) * 20f / Math.Max(1, Screen.width);
            float step = (destination - transform.position.X) / 20f;
            transform.position += new Vector3(step, 0f, 0f);
            model.rotation = Quaternion.Normalize(Quat.Euler(10f, 2f * step, 0f) * model.rotation);
        }
        else model.rotation = Quaternion.Normalize(Quat.Euler(10f, 0f, 0f) * model.rotation);
        var forward = new Vector3(0f, 0f, Time.deltaTime * PlaySettings.RC.BallSpeed);
        transform.position += forward;
        if (mainCamera != null) mainCamera.position += forward;
    }
}
