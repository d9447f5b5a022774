/*
 * Builds the pools of note blocks and decoys in GeneratePlatform, which has to run before the
 * other calls have anything to act on. SpawnFirstItems sizes the platforms and hands each block to
 * the Spawner; later calls reuse the same objects, with a decoy counting as free while its object
 * is inactive. Skin, colour and size changes are passed on to both pools. Lookups by depth sort
 * the block list in place, so its order changes during a run. The theme colour table is parsed
 * once and shared by all instances.
 */
using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>
/// Owns the play scene's platforms: a fixed pool of blocks that carry the notes and, when the grid
/// layouts may be used, a pool of decoy clones. Creates them once from a template and then only
/// moves, shows, hides, reskins and resizes them, so nothing of the track is created during a run.
/// </summary>
public sealed class PlatformManager : Behaviour
{
    public const string ResourcePath = "Platforms/{0}";

    /// <summary>Built-in platform templates by resource name ("Platforms/0", ...), registered by the scene builders.</summary>
    public static readonly Dictionary<string, Prefab> Templates = new();

    public float platformLargeRatio = 0.146f;
    public int cloneTotal;
    public int blockTotal;
    internal List<Platform> _blockList = new();
    internal List<Platform> _cloneList = new();
    /// <summary>The theme colour table (JSON text), set by the scene.</summary>
    public string themeConfig;
    private static List<ThemeColor> _themeColors;

    public IReadOnlyList<Platform> Blocks => _blockList;
    public IReadOnlyList<Platform> Clones => _cloneList;

    private static RemoteConfig RC => PlaySettings.RC;

    public Prefab GetDefaultPlatform()
    {
        // Falls back to template 0 when the forced id isn't registered. The result is null if that
        // is missing too, and GeneratePlatform then leaves both pools empty.
        if (Templates.TryGetValue(string.Format(ResourcePath, RC.forcePlatformId), out var p)) return p;
        Templates.TryGetValue(string.Format(ResourcePath, 0), out p);
        return p;
    }

    public float GetRatio()
    {
        var skins = Spawner.s?.skinSet;
        bool noSprite = skins != null && skins.Length > 0 && string.IsNullOrEmpty(skins[0].blockSprite);
        // The small ratio is used for large tiles or when the first skin has no block sprite. A
        // ratio of 1 makes UpdateSize leave the sprites alone.
        return RC.ImproveLargeTile || noSprite ? platformLargeRatio : 1f;
    }

    public void GeneratePlatform(bool isNewChallenge)
    {
        // Room for two decoys per block and two spare: 10 blocks give 22.
        cloneTotal = isNewChallenge ? 2 * RC.Tile_Total + 2 : 0;
        blockTotal = RC.Tile_Total;
        _blockList = new List<Platform>();
        _cloneList = new List<Platform>();
        var template = GetDefaultPlatform();
        if (template == null) { Log.Error("[PlatformManager] no platform template"); return; }
        for (int i = 0; i < blockTotal; i++)
        {
            var p = template.Instantiate<Platform>(transform);
            p.UpdateSize(GetRatio());
            // The index becomes the object's name, the key by which GetBlockByName finds the block
            // even after the list has been sorted.
            p.gameObject.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            p.Make(false);
            _blockList.Add(p);
        }
        for (int i = 0; i < cloneTotal; i++)
        {
            var p = template.Instantiate<Platform>(transform);
            p.UpdateSize(GetRatio());
            p.Make(true);
            _cloneList.Add(p);
        }
    }

    public void SpawnFirstItems(Vector3 blockScale)
    {
        // Loops over a copy, since a sort of the list during Spawn would make the enumeration
        // throw.
        foreach (var b in _blockList.ToArray())
        {
            if (b.sqTransCache != null) b.sqTransCache.localScale = blockScale;
            Spawner.s?.Spawn(b);
        }
        foreach (var c in _cloneList)
            if (c.sqTransCache != null) c.sqTransCache.localScale = blockScale;
    }

    public void AwakeBlock()
    {
        foreach (var b in _blockList)
        {
            b.gameObject.SetActive(true);
            b.perfectAnim?.gameObject.SetActive(false);
        }
    }

    public void SetBlockSkin(SkinSet s, bool isNext) { foreach (var b in _blockList) b.SetSkin(s, isNext); }

    public void SetCloneSkin(SkinSet s, bool isNext) { foreach (var c in _cloneList) c.SetSkin(s, isNext); }

    public void SetEffectTexture(SkinSet s)
    {
        // Reopens the shared flag so that the first block in the loop sets the shared textures
        // again.
        Platform.updatedTextures = false;
        foreach (var b in _blockList) b.SetEffectTexture(s);
    }

    public void SwitchColor(float t, int current, int next)
    {
        foreach (var b in _blockList) b.SwitchColor(t, current, next);
        foreach (var c in _cloneList) c.SwitchColor(t, current, next);
    }

    public void Reset()
    {
        foreach (var b in _blockList) b.Reset();
        foreach (var c in _cloneList) c.Reset();
    }

    public void GameOver()
    {
        foreach (var b in _blockList) b.gameObject.SetActive(false);
        foreach (var c in _cloneList) c.gameObject.SetActive(false);
    }

    public void Continue()
    {
        foreach (var b in _blockList)
        {
            // Blocks with no note left stay off. The others go back to the middle of the track
            // with their sweep stopped and their decoys released, so that play resumes on a
            // straight lane.
            b.gameObject.SetActive(b.noteID != Spawner.NoNote);
            var p = b.transCache.localPosition;
            b.transCache.localPosition = new Vector3(0f, p.Y, p.Z);
            b.Moving(false, 0, false, false);
            b.ClearFakeTiles();
        }
        foreach (var c in _cloneList) c.gameObject.SetActive(false);
    }

    public void CenterPerfectEffect()
    {
        // Plays on every block that has the animation, not only on the one hit. The object must be
        // switched on first, because AwakeBlock leaves it off.
        foreach (var b in _blockList)
        {
            if (b.perfectAnim == null) continue;
            b.perfectAnim.gameObject.SetActive(true);
            b.perfectAnim.Play();
        }
    }

    public Platform GetFirstPlatform() => _blockList.Count > 0 ? _blockList[0] : null;

    /// <summary>
    /// Orders by world depth, nearest first, and changes _blockList itself; GetFirstPlatform
    /// therefore returns the first created block before a sort and the lowest in depth right after
    /// one.
    /// </summary>
    private void Sort() => _blockList.Sort((a, b) => a.transCache.position.Z.CompareTo(b.transCache.position.Z));

    public Platform GetLastPlatform()
    {
        // Returns the unhit block with the lowest depth, or null when every block has been hit.
        Sort();
        foreach (var b in _blockList) if (!b.hitted) return b;
        return null;
    }

    /// <summary>
    /// Finds a block by object name. For a landing (<paramref name="checkSpawner"/>) only the nearest
    /// block not yet hit counts, and hit blocks beyond the three nearest are placed again ahead.
    /// </summary>
    public Platform GetBlockByName(string name, bool checkSpawner)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Platform found = null;
        foreach (var b in _blockList) if (b.gameObject.name == name) { found = b; break; }
        if (!checkSpawner || found == null) return found;
        Sort();
        float fz = found.transCache.position.Z;
        int hitCount = 0;
        // Walks a copy taken after the sort, so that placing a block again cannot disturb the
        // loop.
        using var blocks = new PooledCopy<Platform>(_blockList);
        foreach (var b in blocks.Span)
        {
            // A block off the track (no note left for it) neither blocks a landing nor is placed again.
            if (!b.gameObject.ActiveSelf) continue;
            if (!b.hitted)
            {
                // Refuses a landing that would skip a block: with unhit blocks at depths 20 and
                // 30, asking for the one at 30 gives null.
                if (b != found && b.transCache.position.Z < fz) return null;
                continue;
            }
            hitCount++;
            if (hitCount > 3) Spawner.s?.Spawn(b);
        }
        return found;
    }

    public void ClearClone(float z)
    {
        foreach (var c in _cloneList)
            if (c.gameObject.ActiveSelf && Mathf.Approximately(c.transCache.position.Z, z) && gameObject.ActiveInHierarchy)
                c.Hide();
    }

    public void ChangeBlockSize(int perfectCount, Vector3 blockScaleCurrent, float tileMinSize, float tileMaxSize)
    {
        if (perfectCount == 0 || _blockList.Count == 0) return;
        float delta = RC.Tile_DeltaSize;
        // Keeps the proportions of the tile: scale X 2 and Z 1 with a delta of 0.2 give a step of
        // 0.2 in X and 0.1 in Z. A zero X counts as ratio 1.
        float ratio = blockScaleCurrent.X != 0f ? blockScaleCurrent.Z / blockScaleCurrent.X : 1f;
        var step = delta * new Vector3(1f, 0f, ratio);
        var first = _blockList[0].sqTransCache;
        if (first == null) return;
        float width = first.localScale.X;
        // Only the sign of perfectCount matters: positive grows, negative shrinks. The first
        // block's width stands for all, as all get the same step. The limits are never reached
        // exactly: width 1.5 with delta 0.25 and a maximum of 1.75 stays as it is.
        if (perfectCount > 0 && !(width + delta < tileMaxSize)) return;
        if (perfectCount < 0 && !(width - delta > tileMinSize)) return;
        if (perfectCount < 0) step = -step;
        foreach (var b in _blockList) if (b.sqTransCache != null) b.sqTransCache.localScale += step;
        foreach (var c in _cloneList) if (c.sqTransCache != null) c.sqTransCache.localScale += step;
    }

    public void AttachCloneGrid2(Platform bl, float[] mapPositions, int currentMovingType, float flyTime, bool isMoving, bool forward, bool isPingPong)
    {
        float bx = bl.transCache.localPosition.X;
        int i = 0;
        for (int k = 0; k < mapPositions.Length; k++) if (Mathf.Approximately(mapPositions[k], bx)) { i = k; break; }
        // A block in the middle lane gets its decoy left or right at random, and a block in a side
        // lane gets it in the middle. An x that matches no lane counts as lane 0, so the block
        // must stand on its lane when this is called.
        int lane = i == 1 ? (Rand.Range(0, 2) == 0 ? 0 : 2) : 1;
        if (lane >= mapPositions.Length) return;
        Attach(bl, mapPositions[lane], currentMovingType, flyTime, isMoving, forward, isPingPong);
    }

    public void AttachCloneGrid3(Platform bl, float positionX, int currentMovingType, float flyTime, bool isMoving, bool forward, bool isPingPong) =>
        Attach(bl, positionX, currentMovingType, flyTime, isMoving, forward, isPingPong);

    private void Attach(Platform bl, float x, int type, float flyTime, bool isMoving, bool forward, bool isPingPong)
    {
        Platform clone = null;
        foreach (var c in _cloneList) if (!c.gameObject.ActiveSelf) { clone = c; break; }
        // With the pool used up the decoy is simply left out.
        if (clone == null) return;
        // The block must already be at its final place: the position copied here becomes the
        // centre of a ping-pong swing in Moving and the target of the flight in FlyEffect, which
        // is why those two calls come afterwards.
        var bp = bl.transCache.localPosition;
        clone.transCache.localPosition = new Vector3(x, bp.Y, bp.Z);
        clone.gameObject.SetActive(true);
        clone.Moving(isMoving, type, forward, isPingPong);
        clone.FlyEffect(flyTime);
        if (isMoving) bl.AddFakeTiles(clone);
    }

    public ThemeColor GetThemeColor(int themeId)
    {
        if (_themeColors == null)
        {
            try { _themeColors = JsonContainer<ThemeColor>.JsonDecode(themeConfig ?? "[]") ?? new List<ThemeColor>(); }
            catch (Exception e)
            {
                Log.Error("[PlatformManager] theme colour table unreadable: " + e.Message);
                // An empty list is kept after a failed read, so the bad text isn't parsed and
                // logged again on each call. A later change of themeConfig has no effect until
                // ClearThemeColors runs.
                _themeColors = new List<ThemeColor>();
            }
        }
        if (_themeColors.Count == 0) return null;
        // An unknown theme id gets the first entry of the table.
        var entry = _themeColors.Find(t => t != null && t.id == themeId) ?? _themeColors[0];
        return entry?.Convert();
    }

    /// <summary>Forgets the theme colour table read earlier (tests, a reset of the game).</summary>
    internal static void ClearThemeColors() => _themeColors = null;
}
