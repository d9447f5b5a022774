/*
 * Turns contacts during a run into pickups, effects, recycled scenery and the end of the run. A
 * platform hit reaches GameItems through the static Platform.OnHit event; it first lets
 * StarManager collect its stars, then decides whether to play the landing burst. Diamond, Colletor
 * and DeathTrigger react to their own trigger contacts instead, telling objects apart by tag. Run
 * totals and state live in GameController.controller, so these classes check that it is alive
 * before using it. StarManager and Diamond are reused: showing them again arms them for another
 * collection.
 */
using System.Collections;
using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>Holder of the scene's shared pickups and effects; collects the star marker and shows the landing burst.</summary>
public sealed class GameItems : Behaviour
{
    public StarManager starManager;
    public PlayEffect smokeParticleSystem;
    public PlayEffect trailParticleSystem;
    public PlayEffect brokenEffect;
    public PlayEffect brustEffect;
    public PlayEffect burnedEffect;
    public GameObject shadowBall;
    public Diamond diamond;
    public static GameItems instance { get => SingleInstance<GameItems>.Value; set => SingleInstance<GameItems>.Value = value; }

    protected override void Awake()
    {
        instance = this;
        // Only a map size above 1 enlarges these objects, multiplying the scale they already have:
        // at 1.5, a scale of 2 becomes 3. Missing ones are skipped.
        float map = PlaySettings.RC.MapSize;
        if (map > 1f)
        {
            foreach (var t in new Transform[] { diamond?.transform, brustEffect?.transform, shadowBall?.transform, starManager?.transform, trailParticleSystem?.transform })
                if (t != null) t.localScale *= map;
        }
        Platform.OnHit += OnHitPlatForm;
    }

    protected override void OnDestroy()
    {
        // The event is static and outlives the scene, so without this removal it would go on
        // calling a destroyed holder.
        Platform.OnHit -= OnHitPlatForm;
        // Clears the shared reference only while it still points here, so a holder that registered
        // later keeps its place.
        if (instance == this) instance = null;
    }

    public void OnHitPlatForm(Platform block, int perfectCount)
    {
        var sm = starManager;
        // The marker hangs two levels below its platform, so its grandparent's name must match
        // that of the platform hit.
        if (sm != null && sm.IsActive() && sm.transform.parent != null && sm.transform.parent.parent != null
            && sm.transform.parent.parent.gameObject.name == block.gameObject.name)
        {
            sm.Eat();
            SoundManager.instanceSafe.PlayCoins(0.05f);
        }
        var rc = PlaySettings.RC;
        // The early returns below skip only the burst; the stars have been collected by now.
        if (Spawner.s != null && Spawner.s.themeId == 15) return;
        if (rc.Perfect_VisualEffect && perfectCount >= rc.Perfect_VisualEffectMax) return;
        burnedEffect?.gameObject.SetActive(false);
        if (brustEffect == null) return;
        brustEffect.gameObject.SetActive(true);
        if (Ball.b.IsAlive())
        {
            var bp = Ball.b.transform.position;
            // Follows the ball across the track but keeps the effect's own height.
            brustEffect.transform.position = new Vector3(bp.X, brustEffect.transform.position.Y, bp.Z);
        }
        brustEffect.Play();
    }

    public void BrokenEffect(Vector3 pos, Color color)
    {
        if (brokenEffect == null) return;
        brokenEffect.gameObject.SetActive(true);
        brokenEffect.transform.position = pos;
        brokenEffect.startColor = color;
        brokenEffect.Play();
    }
}

/// <summary>The star marker of one to three stars that sits on a platform; landing there sets the run's stars.</summary>
public sealed class StarManager : Behaviour
{
    public GameObject[] stars = new GameObject[3];
    public PlayEffect[] effects = new PlayEffect[3];
    public int count;

    /// <summary>
    /// One star uses the middle slot, two use the outer slots at -1 and 1, and three use all slots
    /// with the outer ones at -1.8 and 1.8. Zero shows none, and a count above three looks like
    /// three but is stored unchanged.
    /// </summary>
    public void SetStars(int count, Transform pos)
    {
        gameObject.SetActive(true);
        transform.SetParent(pos, false);
        this.count = count;
        Show(0, count >= 2);
        Show(1, count == 1 || count >= 3);
        Show(2, count >= 2);
        if (count == 2) { Place(0, new Vector3(-1f, 0f, 0f)); Place(2, new Vector3(1f, 0f, 0f)); }
        else if (count >= 3) { Place(0, new Vector3(-1.8f, 0f, 0f)); Place(2, new Vector3(1.8f, 0f, 0f)); }
    }

    private void Show(int i, bool on) { if (stars[i] != null) stars[i].SetActive(on); }
    private void Place(int i, Vector3 p) { if (stars[i] != null) stars[i].transform.localPosition = p; }

    public bool IsActive()
    {
        if (!gameObject.ActiveSelf) return false;
        foreach (var s in stars) if (s != null && s.ActiveSelf) return true;
        return false;
    }

    /// <summary>
    /// Sets the run's stars to this marker's count instead of adding: collecting 1 and then 2
    /// leaves 2. Hiding the stars makes IsActive false, so a second hit collects nothing until
    /// SetStars runs again.
    /// </summary>
    public void Eat()
    {
        if (GameController.controller.IsAlive()) GameController.controller.stars = count;
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] == null || !stars[i].ActiveSelf) continue;
            stars[i].SetActive(false);
            var fx = i < effects.Length ? effects[i] : null;
            if (fx == null) continue;
            // The outer stars move with the count, so their effects must follow; SetStars never
            // moves the middle one.
            if (i != 1) fx.transform.localPosition = stars[i].transform.localPosition;
            fx.gameObject.SetActive(true);
            fx.Play();
        }
    }

    public void Deactive()
    {
        foreach (var s in stars) if (s != null) s.SetActive(false);
    }
}

/// <summary>The collectible diamond; touching it adds one to the run's diamonds, once.</summary>
public sealed class Diamond : Behaviour
{
    public PlayEffect effect;
    /// <summary>The visible diamond; hidden once collected so it cannot count twice.</summary>
    public GameObject mesh;

    /// <summary>
    /// Raised after the count is updated and the mesh hidden.
    /// </summary>
    public event Action<Diamond> Collected;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Ball") || mesh == null || !mesh.ActiveSelf) return;
        if (GameController.controller.IsAlive()) GameController.controller.diamond++;
        SoundManager.instanceSafe.PlayCoins(0.02f);
        mesh.SetActive(false);
        effect?.Play();
        Collected?.Invoke(this);
    }

    /// <summary>
    /// Stays true after collection, which hides only the mesh, until Deactive switches off the
    /// whole object.
    /// </summary>
    public bool IsActive() => gameObject.ActiveSelf;

    public void Active()
    {
        gameObject.SetActive(true);
        mesh?.SetActive(true);
    }

    public void Deactive()
    {
        effect?.Stop();
        gameObject.SetActive(false);
    }
}

/// <summary>The trigger behind the ball: passed platforms go back to the generator, passed trees move ahead.</summary>
public sealed class Colletor : Behaviour
{
    public float treeDistance = 10f;

    protected override void OnTriggerExit(Collider other)
    {
        var gc = GameController.controller;
        if (!gc.IsAlive() || gc.game != GameStatus.LIVE) return;
        if (other.CompareTag("Tree"))
        {
            // Shifts the tree forward from where it stands, keeping its sideways position: a
            // maximum distance of 200 and the default 10 move it 210.
            float d = (Spawner.s != null ? Spawner.s.treeMaxDistance : 0f) + treeDistance;
            other.transform.position += new Vector3(0f, 0f, d);
        }
        else if (other.CompareTag("ScoreEffect")) other.gameObject.SetActive(false);
        else if (other.CompareTag("Block")) Spawner.s?.HitByColector(other.transform.parent?.parent?.gameObject.name);
    }

    /// <summary>
    /// Raises the item from 10 units below its destination over 0.2 seconds, one step per frame; at
    /// 0.1 seconds it is 5 units short.
    /// </summary>
    public IEnumerator Show(GameObject item, Vector3 destination)
    {
        float t = 0f;
        var from = destination - new Vector3(0f, 10f, 0f);
        while (t < 0.2f)
        {
            t += Time.deltaTime;
            item.transform.position = Vector3.Lerp(from, destination, Mathf.Clamp01(t / 0.2f));
            yield return null;
        }
        item.transform.position = destination;
    }
}

/// <summary>The trigger under the track: the ball falling into it ends the run.</summary>
public sealed class DeathTrigger : Behaviour, GameSubscriber
{
    protected override void Start()
    {
        if (GameController.controller.IsAlive()) GameController.controller.addSubcriber(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = GameController.controller;
        // Contacts outside a live run are ignored, so a ball touching this after the run has ended
        // does not stop it again.
        if (!other.CompareTag("Ball") || !gc.IsAlive() || gc.game != GameStatus.LIVE) return;
        if (!PlaySettings.RC.ImproveDieSound) SoundManager.instanceSafe.PlayDie();
        gc.GameStop(false);
    }

    public void gameStart() { }
    public void gameContinue() { }
    public void gameOver() { }
}
