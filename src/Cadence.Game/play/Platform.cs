/*
 * Carries one block of the track through setup, placement, landing and reuse. UpdateSize and Make
 * shape a fresh instance as a note block or a decoy. A placement then sets the position and calls
 * Moving and after it FlyEffect, as both start from where the block stands, and Update turns the
 * timers they leave into position, scale and alpha. Hit starts the dip and the effects, sends away
 * the decoys at its depth through PlatformManager and raises OnHit. The tile colour, draw order
 * counter, last switch time and effect textures are static, so a write through one platform
 * reaches them all.
 */
using System.Collections;
using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>
/// One platform of the track: a block that carries a note and takes the ball's landing, or a clone
/// (a decoy in another lane that gives way under the ball). It holds its note index and the time of
/// the hop that leaves it, flies in when placed, can sweep sideways, dips when hit, stretches and
/// fades with depth and carries the current background's skin. Its look is kept as data
/// (<see cref="sr"/>, <see cref="topFire"/>, <see cref="PlayEffect"/> children) for a view to draw.
/// </summary>
public sealed class Platform : Behaviour
{
    public delegate void HitHandler(Platform block, int perfectCount);

    /// <summary>Raised on every hit; the pickups and the scenery follow it. Emptied when a platform is destroyed.</summary>
    public static event HitHandler OnHit;

    public bool isCustom;
    public Color fireColor = Color.black;
    public bool forward;
    public bool isMoving;
    public float sinkTime;
    /// <summary>
    /// Counts down at 5 per second, and the fly-in curve holds its end value above 1. A start value
    /// of 1 therefore flies for 0.2 s, while 2 first waits 0.2 s at the far point and then flies.
    /// </summary>
    public float flyTime;
    public Vector3 flyDistancePosition = new(0f, 0f, 40f);
    public Vector3 flyEndPosition;
    public float center;
    public float distance;
    /// <summary>
    /// Phase of the sweep, 0 at one end and 1 at the other. A step may carry it slightly past an
    /// end; the curve clamps it there and Update turns the direction round on the next frame.
    /// </summary>
    public float currentTime;
    public float movingTime = 1.7f;
    public Transform container;
    public bool isClone;
    public GameObject sq;
    /// <summary>
    /// Layers 0 and 1 are the top and its cross-fade twin. Layers 2 and 3 are touched only when
    /// isCustom is set.
    /// </summary>
    public SpriteLayer[] sr = { new(), new(), new(), new() };
    public PlayEffect perfectAnim;
    public PlayEffect psHit1, psHit2;
    public PlayEffect[] psHit3 = Array.Empty<PlayEffect>();
    public PlayEffect psSnow;
    public LineBreak text;
    public SpriteLayer topFire = new();
    public Transform transCache;
    public Transform sqTransCache;
    public PlayEffect brustEffect;
    public static int currentOrder = 100;
    /// <summary>
    /// Decoys that PlatformManager attached to this block while it was placed as a moving one. They
    /// belong to the manager's pool; clearing this list does not hide them.
    /// </summary>
    public readonly List<Platform> fakeTiles = new();
    public bool hitted;
    public static float lastSwitchTime;
    public static bool updatedTextures;
    public int noteID;
    public float nextNoteDuration;
    public GAME_PLAY gamePlay;
    /// <summary>Colour of the plinth material shared by all platforms.</summary>
    public static Color plinthColor = Color.white;
    /// <summary>Textures of the two hit-effect materials shared by all standard platforms.</summary>
    public static string hit1Texture, hit2Texture;
    public static Color _currentColor = Color.white;
    /// <summary>
    /// Gravity modifiers of psHit3 as Make found them. Hit3Effect scales from these rather than
    /// from the live values, so that repeated hits don't compound the scaling. It stays empty on
    /// clones.
    /// </summary>
    private float[] _gravityArray = Array.Empty<float>();

    /// <summary>Raised when one of the hit effects plays (1 to 4); views can flash or burst.</summary>
    public event Action<Platform, int> EffectPlayed;

    private static RemoteConfig RC => PlaySettings.RC;
    private static Spawner S => Spawner.s;

    protected override void Awake()
    {
        if (transCache == null) transCache = transform;
        if (sq != null && sqTransCache == null) sqTransCache = sq.transform;
    }

    protected override void OnDisable()
    {
        // Clears the timers so that a pooled platform switched on again does not resume an old dip
        // or fly-in.
        sinkTime = 0f;
        flyTime = 0f;
        // A decoy switched off half-way through its slide is put back on the track's level.
        if (slideTime >= 0f) EndSlide();
    }

    protected override void OnDestroy() => OnHit = null;

    /// <summary>Clears the hit listeners (the play scene ends).</summary>
    internal static void ClearHitListeners() => OnHit = null;

    // --- preparation ----------------------------------------------------------------------------

    public void Make(bool isClone)
    {
        // Decides for good whether this instance is a note block or a decoy. A decoy loses its
        // label, first hit effect and perfect animation, which is why the other methods test those
        // for null, and it ends switched off, the state by which the pool knows it is free.
        _currentColor = Color.white;
        this.isClone = isClone;
        flyDistancePosition = new Vector3(0f, 0f, 40f);
        if (isClone)
        {
            if (sq != null) sq.tag = "BlockClone";
            // Fixed orders from 47 to 49 place decoys below the range that SetOrdering hands out.
            if (isCustom) { sr[0].sortingOrder = sr[1].sortingOrder = 47; sr[2].sortingOrder = 48; topFire.sortingOrder = 48; sr[3].sortingOrder = 49; }
            else { sr[0].sortingOrder = sr[1].sortingOrder = 48; topFire.sortingOrder = 49; topFire.scale = new Vector3(0.4f); }
            topFire.shown = true;
            var box = sq?.GetComponent<BoxCollider>();
            // The box is 40 high and centred at -20, so it reaches from -40 up to 0: its upper
            // face lies level with the platform's own origin.
            if (box != null) { box.size = new Vector3(0.7f, 40f, 1f); box.center = new Vector3(0f, -20f, 0f); }
            if (text != null) { DestroyImmediate(text.gameObject); text = null; }
            // The effect may sit in a holder object. The holder goes with it, unless the parent is
            // this platform itself, which must survive.
            if (psHit1 != null) { var holder = psHit1.transform.parent != null && psHit1.transform.parent != transform ? psHit1.transform.parent.gameObject : psHit1.gameObject; DestroyImmediate(holder); psHit1 = null; }
            if (perfectAnim != null) { DestroyImmediate(perfectAnim.gameObject); perfectAnim = null; }
            gameObject.SetActive(false);
        }
        else
        {
            if (!isCustom) topFire.scale = new Vector3(0.38f);
            _gravityArray = new float[psHit3.Length];
            for (int i = 0; i < psHit3.Length; i++) _gravityArray[i] = psHit3[i] != null ? psHit3[i].gravityModifier : 0f;
        }
    }

    public void UpdateSize(float tileRatio)
    {
        // Both scalings multiply the present value, so this may run only once per platform: a
        // second call with 0.146 would leave the sprites at about 0.021 of their size.
        if (RC.MapSize > 1f && text != null) text.transform.localScale *= RC.MapSize;
        if (tileRatio < 1f && !isCustom)
        {
            var s = sr[0].scale;
            sr[0].scale = sr[1].scale = new Vector3(s.X * tileRatio, s.Y * tileRatio, s.Z);
            if (psHit1 != null) psHit1.startSize = 1.31f;
            if (psHit2 != null) psHit2.startSize = 1.2f;
        }
    }

    public void SetOrdering()
    {
        // Each placement takes a lower number from the shared counter, so later blocks sort behind
        // earlier ones. Standard decoys keep the fixed orders from Make.
        if (isClone && !isCustom) return;
        // A custom platform uses three consecutive orders, hence the step of 3. Standard blocks
        // run 99, 98 and so on down to 50, and the next one wraps to 100. Custom ones run 97, 94
        // down to 52 and then wrap, which keeps their lowest layer above 49.
        currentOrder -= isCustom ? 3 : 1;
        if (currentOrder <= 49) currentOrder = 100;
        sr[0].sortingOrder = sr[1].sortingOrder = currentOrder;
        if (isCustom)
        {
            sr[2].sortingOrder = topFire.sortingOrder = currentOrder + 1;
            sr[3].sortingOrder = currentOrder + 2;
        }
    }

    // --- skins and colours -----------------------------------------------------------------------

    public void SetSkin(SkinSet skin, bool isNext)
    {
        // Custom platforms are tinted, standard ones swap sprites. For a standard one, isNext
        // loads the coming sprite into the twin layer, SwitchColor then blends the two layers, and
        // Reset makes the twin's sprite the main one.
        if (skin == null) return;
        if (isCustom)
        {
            if (!isNext)
            {
                sr[0].enabled = sr[1].enabled = true;
                sr[2].shown = sr[3].shown = true;
            }
            _currentColor = skin.tileColor;
            sr[0].color = sr[1].color = _currentColor;
            sr[3].color = isClone ? skin.fireColorLighter : skin.tileColorDarker;
        }
        else if (isNext)
        {
            sr[1].sprite = skin.blockSprite;
            sr[1].shown = true;
        }
        else
        {
            // During a transition the main layer must keep the old sprite, or the picture that is
            // fading out would change at once.
            if (S == null || !S.onTransition) sr[0].sprite = skin.blockSprite;
            sr[0].enabled = sr[1].enabled = true;
        }
        plinthColor = skin.tileColor;
        fireColor = skin.fireColor;
        topFire.color = fireColor;
        UpdateHit3Color();
    }

    public void SetEffectTexture(SkinSet skin)
    {
        if (skin == null) return;
        // The textures belong to shared materials, so one standard platform sets them for all.
        // PlatformManager.SetEffectTexture clears the flag before its loop, the first block does
        // the work and the rest skip it. The custom colours below are per platform and are set on
        // each.
        if (!updatedTextures && !isCustom)
        {
            hit1Texture = skin.psTexture;
            hit2Texture = skin.ps2Texture;
            if (psHit1 != null) psHit1.texture = hit1Texture;
            if (psHit2 != null) psHit2.texture = hit2Texture;
        }
        updatedTextures = true;
        if (isCustom)
        {
            if (psHit1 != null) psHit1.startColor = skin.tileColorLighter;
            if (psHit2 != null) psHit2.startColor = skin.tileColor.WithAlpha(0.4f);
        }
    }

    public void UpdateHit3Color()
    {
        // Takes the colours from the Spawner's current background, not from the skin a caller was
        // just given. During SetSkin for a coming background the result thus depends on currentBg.
        if (isClone || !RC.Perfect_VisualEffect) return;
        var skin = CurrentSkin();
        if (skin == null) return;
        foreach (var ps in psHit3)
        {
            // The last two entries are overwritten, so a gradient with fewer than two has no room
            // and is skipped.
            if (ps == null || ps.gradientColors.Length < 2) continue;
            ps.gradientColors[^2] = skin.tileColorLighter;
            ps.gradientColors[^1] = skin.fireColorDarker;
        }
    }

    private static SkinSet CurrentSkin()
    {
        var s = S;
        if (s == null || s.skinSet == null || s.skinSet.Length == 0) return null;
        // An index outside the table is pulled to its nearest end: with 5 skins, 7 gives the last
        // and -1 the first.
        return s.skinSet[Math.Clamp(s.currentBg, 0, s.skinSet.Length - 1)];
    }

    private static SkinSet SkinAt(int i)
    {
        var s = S;
        if (s == null || s.skinSet == null || s.skinSet.Length == 0) return null;
        return s.skinSet[Math.Clamp(i, 0, s.skinSet.Length - 1)];
    }

    /// <summary>End of a background cross-fade.</summary>
    public void Reset()
    {
        if (!isCustom)
        {
            // The twin now shows the new sprite at full strength. Copying it to the main layer
            // before hiding the twin leaves the picture unchanged.
            sr[0].sprite = sr[1].sprite;
            _currentColor.a = GetTileAlpha();
            sr[0].color = sr[1].color = _currentColor;
            sr[1].shown = false;
        }
        UpdateHit3Color();
    }

    public void SwitchColor(float t, int current, int next)
    {
        // Draws the cross-fade at t, from 0 (old background) to 1 (new one). Without a Spawner or
        // skins nothing is changed.
        var a = SkinAt(current); var b = SkinAt(next);
        if (a == null || b == null) return;
        float alpha = GetTileAlpha();
        if (isCustom)
        {
            _currentColor = Color.Lerp(a.tileColor, b.tileColor, t).WithAlpha(alpha);
            sr[0].color = sr[1].color = _currentColor;
            sr[3].color = isClone ? Color.Lerp(a.fireColorLighter, b.fireColorLighter, t) : Color.Lerp(a.tileColorDarker, b.tileColorDarker, t);
        }
        else
        {
            // The two layers share the alpha: at t = 0.25 and alpha 1 the old sprite has 0.75 and
            // the new one 0.25. The new sprite must already be in layer 1 through SetSkin.
            sr[0].color = _currentColor.WithAlpha((1f - t) * alpha);
            sr[1].color = _currentColor.WithAlpha(alpha * t);
        }
        fireColor = Color.Lerp(a.fireColor, b.fireColor, t).WithAlpha(topFire.color.a);
        // In endless mode a note block's flame follows the current background's darker fire colour
        // instead of the blend; decoys keep blending.
        if (!isClone && Ball.b.IsAlive() && Ball.b.endlessMode >= 1) topFire.color = GetEndlessColor();
        else topFire.color = fireColor;
        plinthColor = Color.Lerp(a.tileColor, b.tileColor, t);
    }

    public Color GetEndlessColor()
    {
        // Also writes the flame colour besides returning it, and keeps the flame's alpha so that a
        // depth fade isn't undone.
        var skin = CurrentSkin();
        var c = skin != null ? skin.fireColorDarker : fireColor;
        var result = new Color(c.r, c.g, c.b, topFire.color.a);
        topFire.color = result;
        return result;
    }

    public float GetTileAlpha()
    {
        var s = S;
        if (s != null && s.fadeOutTileDistance > 0f && container != null && container.localPosition.Z >= s.fadeOutTileDistance)
            return GetAlphaByPosition(1f);
        return 1f;
    }

    public float GetAlphaByPosition(float a)
    {
        float fade = S != null ? S.fadeOutTileDistance : 0f;
        float depth = container != null ? container.localPosition.Z : 0f;
        // Fades out over 4 units of container depth beyond the fade distance: with a distance of
        // 1, depth 3 gives (3 - 1) * 0.25 = 0.5, half of the given alpha.
        return Mathf.Lerp(a, 0f, (depth - fade) * 0.25f);
    }

    // --- placement steps -------------------------------------------------------------------------

    public void Moving(bool isMoving, int movingtype, bool fw, bool isPingPong)
    {
        forward = fw;
        // A decoy never sweeps by itself, though its phase and direction below are still set.
        this.isMoving = isMoving && !isClone;
        // A faster ball shortens the sweep to match: 1.7 s at a time scale of 2 becomes 0.85 s.
        movingTime = RC.Tile_MovingTime / BallTimeScale();
        // Ping-pong swings 3 units either side of where the block stands, so x must be set before
        // this call. The other mode swings about the middle of the track.
        if (isPingPong) { center = transCache.localPosition.X; distance = 3f; }
        else
        {
            center = 0f;
            var d4 = S?.distance_MinMax4;
            distance = d4 != null && d4.Length >= 2 ? MathF.Max(d4[0], d4[1]) : 5f;
        }
        var last = S?.lastMovingObject;
        switch (movingtype)
        {
            case 0: currentTime = Rand.Range(0f, 100f) / 100f; break;
            case 1: currentTime = 0f; break;
            case 2: if (last.IsAlive()) { currentTime = last.currentTime; forward = last.forward; } break;
            // Mirrors the last moving block: its phase 0.3 going forward becomes 0.7 going back,
            // which puts this one on the opposite side of its centre. With no live block to
            // follow, the phase is left as it was and the direction is fw.
            case 3: if (last.IsAlive()) { currentTime = 1f - last.currentTime; forward = !last.forward; } break;
        }
        if (this.isMoving)
        {
            var p = transCache.localPosition;
            transCache.localPosition = new Vector3(PlayCurves.curve_moving(currentTime) * distance + center, p.Y, p.Z);
        }
        sinkTime = 0f;
    }

    private static float BallTimeScale()
    {
        float ts = Ball.b.IsAlive() ? Ball.b.timeScale : 1f;
        // A scale near zero would make the sweep time huge or infinite, so it counts as 1.
        return ts > 0.01f ? ts : 1f;
    }

    public void FlyEffect(float t)
    {
        // Written as a negation so that NaN is refused along with zero and negative times.
        if (!(t > 0f)) return;
        if (GameController.controller.IsAlive() && GameController.controller.game == GameStatus.DIE) return;
        flyTime = t;
        // The present position becomes the target, so the block must already stand in its final
        // place. A call during a flight would take the displaced point as the target.
        flyEndPosition = transCache.localPosition;
        transCache.localPosition = flyEndPosition + flyDistancePosition;
    }

    public void ClearFakeTiles() => fakeTiles.Clear();

    public void AddFakeTiles(Platform fakeTile) => fakeTiles.Add(fakeTile);

    // --- per frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        // Flight, sweep and dip advance only at normal game speed; while time is paused or scaled
        // they hold still. The slide in LateUpdate has no such test.
        if (!Mathf.Approximately(Time.timeScale, 1f)) return;
        float dt = Time.deltaTime;
        var p = transCache.localPosition;
        float startZ = p.Z;
        float x = p.X, y, z = p.Z;
        if (flyTime > 0f)
        {
            flyTime -= 5f * dt;
            float c = PlayCurves.defaultCurve(flyTime);
            x = flyEndPosition.X + flyDistancePosition.X * c;
            z = flyEndPosition.Z + flyDistancePosition.Z * c;
            if (flyTime < 0f) { x = flyEndPosition.X; z = flyEndPosition.Z; flyTime = 0f; }
        }
        // Runs after the fly-in so that the sweep decides x while the flight still decides z. The
        // backward formula gives the same x as the forward one at equal phase, so a turn causes no
        // jump.
        if (isMoving)
        {
            if (forward && currentTime > 1f) forward = false;
            else if (!forward && currentTime < 0f) forward = true;
            float step = dt / (movingTime > 0f ? movingTime : 1.7f);
            if (forward) { currentTime += step; x = center + PlayCurves.curve_moving(currentTime) * distance; }
            else { currentTime -= step; x = center - PlayCurves.curve_moving(1f - currentTime) * distance; }
        }
        // A dip started at 1 lasts about 1/7 s and is deepest, at -Tile_Sag, when sinkTime passes
        // 0.5. Outside a dip y is put back to 0 each frame.
        if (sinkTime > 0f)
        {
            sinkTime -= 7f * dt;
            y = PlayCurves.curve(sinkTime) * RC.Tile_Sag;
        }
        else y = 0f;

        // Without a camera the block is treated as 17 units ahead of it. Depth scale is 1 at 10
        // units ahead and 2 at 55; the container is pushed back from 0 to 5 units over the same
        // span, and that offset is the depth the alpha fade reads.
        float camZ = Follow.instance.IsAlive() && Follow.instance.transformCamera != null ? Follow.instance.transformCamera.position.Z : startZ - 17f;
        var sc = transCache.localScale;
        transCache.localScale = new Vector3(sc.X, sc.Y, Mathf.Lerp(1f, 2f, (startZ - 10f - camZ) / 45f));
        if (container != null)
        {
            var cp = container.localPosition;
            container.localPosition = new Vector3(cp.X, cp.Y, Mathf.Lerp(0f, 5f, (z - 10f - camZ) / 45f));
        }
        var s = S;
        if (s != null && s.fadeOutTileDistance > 0f)
        {
            float a = GetTileAlpha();
            if (isClone)
            {
                float depth = container != null ? container.localPosition.Z : 0f;
                float fa = depth >= s.fadeOutTileDistance ? Mathf.Lerp(RC.fakeTileAlpha, 0f, (depth - s.fadeOutTileDistance) * 0.25f) : RC.fakeTileAlpha;
                topFire.color = topFire.color.WithAlpha(fa);
            }
            if (sr[0].shown) sr[0].color = _currentColor.WithAlpha(a);
            if (sr[1].shown) sr[1].color = _currentColor.WithAlpha(a);
        }
        transCache.localPosition = new Vector3(x, y, z);
    }

    // --- hits ------------------------------------------------------------------------------------

    public void Hit(int perfectCount)
    {
        hitted = true;
        var nm = NotesManager.instance;
        int i = noteID - 1;
        // noteID - 1 is the index of the note checked for a background switch; the bounds test
        // covers a noteID of 0 and a short note list.
        if (i >= 0 && nm != null && nm.isMidiSwitchBg && i < nm.noteDatas.Count && nm.noteDatas[i].stringIndex == NotesManager.SWITCH_NOTE)
        {
            float at = nm.noteDatas[i].timeAppear;
            // The fade takes half the time since the last switch, so close switches blend faster.
            // With SwitchColorDuration 0.5, a gap of 0.6 s gives 0.3 s and a gap of 4 s is cut to
            // 0.5 s. The cut applies only once lastSwitchTime is above 0.
            float d = (at - lastSwitchTime) * 0.5f;
            if ((d > RC.SwitchColorDuration && lastSwitchTime > 0f) || Mathf.Approximately(d, 0f)) d = RC.SwitchColorDuration;
            lastSwitchTime = at;
            S?.SwitchBackGround(d);
        }
        bool labelled = text != null && text.gameObject.ActiveSelf;
        if (labelled) SoundManager.instanceSafe.PlayCheckPoint(0.05f);
        var pm = S?.platformManager;
        pm?.ClearClone(transCache.position.Z);
        if (perfectCount >= 1) pm?.CenterPerfectEffect();
        topFire.shown = true;
        if (Ball.b.IsAlive() && Ball.b.endlessMode >= 1) GetEndlessColor();
        if (labelled) text.StartHide();
        if (isCustom) sr[3].shown = false;
        sinkTime = 1f;
        Hit1Effect(perfectCount);
        Hit2Effect(perfectCount);
        // Must come after the first two effects, because on a high enough perfect count it
        // switches their objects off and plays its own instead.
        Hit3Effect(perfectCount);
        OnHit?.Invoke(this, perfectCount);
    }

    public void SinkEffect() => sinkTime = 1f;

    public void Hit1Effect(int perfectCount)
    {
        if (psHit1 == null) return;
        psHit1.transform.parent?.gameObject.SetActive(true);
        psHit1.gameObject.SetActive(true);
        psHit1.Play();
        EffectPlayed?.Invoke(this, 1);
    }

    public void Hit2Effect(int perfectCount)
    {
        if (psHit2 != null)
        {
            psHit2.gameObject.SetActive(true);
            psHit2.Play();
        }
        if (!RC.Perfect_VisualEffect && S != null && S.themeId == 15 && psSnow != null)
        {
            // Dividing by the scene's gravity makes the snow fall at 50 whatever that gravity is:
            // at 25 the modifier is 2. Zero gravity gives 0 instead of a division by zero.
            float gy = MathF.Abs(Physics.gravity.Y);
            psSnow.gravityModifier = gy > 0f ? 50f / gy : 0f;
            if (Ball.b.IsAlive())
            {
                var bp = Ball.b.transform.position;
                psSnow.transform.position = new Vector3(bp.X, psSnow.transform.position.Y, bp.Z);
            }
            psSnow.Play();
        }
        EffectPlayed?.Invoke(this, 2);
    }

    public void Hit3Effect(int perfectCount)
    {
        if (!RC.Perfect_VisualEffect || perfectCount < Spawner.GetPerfectMax(2)) return;
        psHit1?.gameObject.SetActive(false);
        psHit2?.gameObject.SetActive(false);
        float gy = MathF.Abs(Physics.gravity.Y);
        for (int i = 0; i < psHit3.Length; i++)
            if (psHit3[i] != null && i < _gravityArray.Length && _gravityArray[i] != 0f)
                psHit3[i].gravityModifier = gy > 0f ? _gravityArray[i] * 9.8f / gy : _gravityArray[i];
        if (psHit3.Length > 0) psHit3[0]?.Play();
        EffectPlayed?.Invoke(this, 3);
    }

    public void Hit4Effect(int perfectCount)
    {
        if (!RC.Perfect_VisualEffect || perfectCount < Spawner.GetPerfectMax(2)) return;
        // Hides the block's top and flame behind the effect. SetSkin with isNext false enables the
        // two layers again, and Hit shows the flame.
        sr[0].enabled = sr[1].enabled = false;
        topFire.shown = false;
        perfectAnim?.gameObject.SetActive(false);
        if (psHit3.Length > 0) psHit3[0]?.Play();
        EffectPlayed?.Invoke(this, 4);
    }

    // The decoy slide is stepped by the frame rather than a routine: in the two- and three-lane
    // stretches it runs at every landing. Negative while no slide runs.
    private float slideTime = -1f;
    private const float SlideSeconds = 0.3f;

    /// <summary>True while the decoy slides away.</summary>
    public bool isSliding => slideTime >= 0f;

    /// <summary>The decoy slide: away under the ball for 0.3 s, then hidden.</summary>
    public void Hide()
    {
        slideTime = 0f;
        // The first step moves it in the frame of the landing.
        StepSlide();
    }

    protected override void LateUpdate() => StepSlide();

    private void StepSlide()
    {
        if (slideTime < 0f) return;
        // The time is tested before the step: with frames of 0.125 s the block moves at 0, 0.125
        // and 0.25 and is switched off at 0.375. An inactive object ends its slide at once.
        if (slideTime < SlideSeconds && gameObject.ActiveSelf)
        {
            bool down = S == null || S.themeId == 0;
            float dt = Time.deltaTime;
            slideTime += dt;
            var p = transCache.localPosition;
            transCache.localPosition = down ? p - new Vector3(0f, 30f * dt, 0f) : p - new Vector3(0f, 0f, 30f * dt);
            return;
        }
        // Ending the slide first marks it as over, so the OnDisable that the switch-off triggers
        // does not end it again.
        EndSlide();
        gameObject.SetActive(false);
    }

    private void EndSlide()
    {
        slideTime = -1f;
        var q = transCache.localPosition;
        transCache.localPosition = new Vector3(q.X, 0f, q.Z);
    }
}
