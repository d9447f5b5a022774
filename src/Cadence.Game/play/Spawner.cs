/*
 * Platform placement runs on a few running counters: spawnCount is the index of the block placed
 * last, lastPositionZ the track length so far, prevPosX the last lane chosen. gamePrepare and
 * gameContinue rewind them, then ResetBlock settles the background and ResetGame has the pool lay
 * the opening blocks before the ball and camera are set down on them. From then on HitByColector
 * feeds each passed block that was hit back into Spawn, which advances the counters and dresses
 * the block for its next note. Spawn can also start a background change, which Update then steps
 * to its end. Awake must have run first, since it derives the tempo, lane tables, skins and block
 * scale that the rest reads.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Korvane.ContentReader;

namespace Cadence.Game.Play;

/// <summary>
/// The level generator: turns the note list into a track of platforms, one per note, spaced so that
/// the distance between two platforms is the time between their notes times the track speed. It
/// places the fixed pool of <see cref="PlatformManager"/> a few notes ahead of the ball and places
/// every passed platform again further ahead; it decides lanes, layouts, motion, labels, stars and
/// the diamond, switches backgrounds and starts the music for a start, a continue or a new lap.
/// </summary>
public sealed class Spawner : Behaviour, GameSubscriber
{
    /// <summary>
    /// The two numbers are indexes into skinSet. A reset also raises the event, with duration 0 and
    /// current given as 0 whatever was shown before, so only next is meaningful then.
    /// </summary>
    public delegate void BgChangeHandler(int current, int next, float duration);

    /// <summary>Background switch announcement; emptied when the generator is destroyed.</summary>
    public static event BgChangeHandler onBgChange;

    public GameObject trees;
    public static Spawner s { get => SingleInstance<Spawner>.Value; set => SingleInstance<Spawner>.Value = value; }
    public float fadeOutTileDistance;
    public float bpm = 120f;
    /// <summary>
    /// Index of the block placed last, counted through all laps; -1 means none yet, so the next
    /// Spawn works on block 0. The note index is this modulo the note count.
    /// </summary>
    public int spawnCount = -1;
    /// <summary>
    /// Lane chosen for the block before, from which LaneChoice picks the next one. Blocks placed
    /// before index 4 leave it alone.
    /// </summary>
    public float prevPosX;
    public Vector3 blockPosition;
    public Vector3 blockScale;
    public Vector3 blockScaleCurrent;
    /// <summary>
    /// Has to be filled before Awake, which rewrites the sprite ids and colours of these objects in
    /// place.
    /// </summary>
    public SkinSet[] skinSet = Array.Empty<SkinSet>();
    public bool onTransition;
    public int themeId;
    public int currentBg;
    /// <summary>Scenery images that switch with the backgrounds.</summary>
    public readonly List<TransitionImage> colorySprites = new();
    /// <summary>
    /// Home position of each scenery piece as found in Awake. A fresh run restores it and a
    /// continue adds the camera rig's z to it, so the values themselves must stay unshifted.
    /// </summary>
    public readonly Dictionary<Transform, Vector3> colorySpritesPosition = new();
    // The running background change, stepped by the frame (see FrameTimer): from, to, and whether the effect textures are swapped yet.
    private FrameTimer bgFade;
    private int bgFrom, bgTo;
    private bool bgTextured;
    public bool isNewChallenge;
    public GAME_PLAY gamePlay;
    public int currentJumpNote;
    public int highScoreTrigger;
    public int endlessTrigger;
    /// <summary>
    /// Block indexes that get the labels of percentStrings; the two lists are matched by position.
    /// </summary>
    public List<int> percentTrigger = new() { 0, 0, 0, 0 };
    /// <summary>
    /// Block indexes that carry the first, second and third star marker. An entry moves on by one
    /// when its block already has a label.
    /// </summary>
    public List<int> starsTrigger = new() { 0, 0, 0 };
    public string[] percentStrings = { "20%", "40%", "60%", "80%" };
    public float[] distance_MinMax1, distance_MinMax2, distance_MinMax3, distance_MinMax4;
    /// <summary>
    /// Blocks in the order they were placed; filled only in auto-play.
    /// </summary>
    public readonly Queue<Transform> blockQueue = new();
    public bool isLocalSong;
    /// <summary>
    /// Blocks in a moving group less one, for the plain layout; movingNumberSwap is the same for
    /// the grid layouts. Both start a run at -1, which stands for an empty group, and grow by one
    /// per group up to Tile_MovingMaxNumber.
    /// </summary>
    public int movingNumber;
    public int movingNumberSwap;
    public int movingTrigger;
    public int movingType = 1;
    public Platform lastMovingObject;
    public float lastPositionZ;
    /// <summary>
    /// Index of a block that must not fly because the one before it had too short a gap; Spawn sets
    /// it for the next block.
    /// </summary>
    public int noFlyId;
    public PlatformManager platformManager;
    public float treeMaxDistance;
    public float tileSize, tileMaxSize, tileMinSize;
    public float[] gridMap;
    public float[] normalMap = new float[14];

    private Song song;
    private bool started;

    private static RemoteConfig RC => PlaySettings.RC;
    private static NotesManager NM => NotesManager.instance;
    /// <summary>
    /// Without a notes manager this is a new empty list, so callers need no null check but must not
    /// keep or fill it.
    /// </summary>
    private List<NoteData> Notes => NM != null ? NM.noteDatas : new List<NoteData>();
    /// <summary>
    /// The smaller of the announced count and the real list length, so an index taken modulo this
    /// count stays inside the list.
    /// </summary>
    private int NoteCount => NM != null ? Math.Min(NM.noteCount, NM.noteDatas.Count) : 0;

    // --- creation -------------------------------------------------------------------------------

    protected override void Awake()
    {
        s = this;
        var rc = RC;
        distance_MinMax1 = Pair(rc.Distance_MinMax1, RemoteConfig.BuiltIn.Distance_MinMax1);
        distance_MinMax2 = Pair(rc.Distance_MinMax2, RemoteConfig.BuiltIn.Distance_MinMax2);
        distance_MinMax3 = Pair(rc.Distance_MinMax3, RemoteConfig.BuiltIn.Distance_MinMax3);
        distance_MinMax4 = Pair(rc.Distance_MinMax4, RemoteConfig.BuiltIn.Distance_MinMax4);
        tileSize = rc.Tile_Size * rc.MapSize;
        tileMaxSize = rc.Tile_MaxSize * rc.MapSize;
        tileMinSize = rc.Tile_MinSize * rc.MapSize;
        gridMap = new[] { -rc.Tile_MaxPositionX, 0f, rc.Tile_MaxPositionX };
        normalMap = new float[14];

        // The configured song wins; the notes manager's song is the fallback. It may still be
        // null, and then the tempo is 120 and the best score counts as 0.
        song = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong() : null;
        song ??= NM?.song;
        string scene = SceneManager.ActiveSceneName ?? "";
        // The theme comes from the scene's name: "Theme3" gives 3, and a name that leaves no whole
        // number gives 0.
        themeId = int.TryParse(scene.Replace("Theme", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;
        isLocalSong = song != null && SongManager.instance.IsAlive() && SongManager.instance.IsLocalSong(song.path);
        bpm = song != null ? song.bmp : 120f;
        // An admin's tempo saved under the song's path overrides the song's own, so it has to be
        // read before the range check below.
        if (song != null && Configuration.isAdmin() && PlayerPrefs.HasKey(song.path + "bpm")) bpm = PlayerPrefs.GetFloat(song.path + "bpm", bpm);
        // Written as a negated comparison so that NaN is caught along with zero and negative
        // tempos; the tempo scales the track speed while no ball is alive.
        if (!(bpm > 0f) || float.IsInfinity(bpm))
        {
            Log.Warning("[Spawner] tempo " + bpm.ToString(CultureInfo.InvariantCulture) + " cannot be used; using 130");
            bpm = 130f;
        }

        // Decides whether UpdateGamePlayAndBg may use the grid layouts. It must be final before
        // GeneratePlatform, which takes it as an argument. The second condition withdraws it for a
        // default song, unless the song is local or the content tool is on.
        isNewChallenge = CoreData.CheckNewChallenge() || rc.Unlock_NewChallenge < 2;
        bool contentTool = Configuration.instance.IsAlive() && Configuration.instance.enableContentTool;
        if (NM != null && NM.isDefaultSong && !isLocalSong && rc.Unlock_NewChallenge >= 1 && !contentTool) isNewChallenge = false;

        if (platformManager == null) platformManager = GetComponentInChildren<PlatformManager>(true);
        platformManager?.GeneratePlatform(isNewChallenge);

        // Only the first skin is tested, yet all skins switch to the large art together. This has
        // to happen before any block is given a skin.
        if (skinSet.Length > 0 && (rc.ImproveLargeTile || string.IsNullOrEmpty(skinSet[0].blockSprite)))
            foreach (var sk in skinSet) { sk.blockSprite = sk.blockLarge; sk.psTexture = sk.strokeLarge; sk.ps2Texture = sk.effectLarge; }

        var first = platformManager?.GetFirstPlatform();
        DeriveSkinColours(first != null && first.isCustom);

        // Sets the block's width to tileSize and scales its depth by the same factor, so the
        // footprint keeps its shape. A template of (1, 0.3, 0.6) with tileSize 2 becomes (2, 0.3,
        // 1.2). Height follows MapSize only above 1, and a width of 0 leaves the depth as it is to
        // avoid dividing by it.
        if (first != null && first.sqTransCache != null)
        {
            var sc = first.sqTransCache.localScale;
            if (rc.MapSize > 1f) sc.Y *= rc.MapSize;
            float oldX = sc.X;
            sc.X = tileSize;
            sc.Z = oldX != 0f ? sc.Z * tileSize / oldX : sc.Z;
            blockScale = sc;
            blockPosition = first.transCache.position;
        }

        // Looks exactly two levels below the holder and skips inactive pieces, so a piece switched
        // on later is neither moved nor recoloured by this class.
        if (trees != null)
            foreach (var child in trees.transform.Children())
                foreach (var piece in child.Children())
                {
                    if (!piece.gameObject.ActiveSelf) continue;
                    colorySpritesPosition[piece] = piece.position;
                    var image = piece.GetComponent<TransitionImage>();
                    if (image != null) colorySprites.Add(image);
                    treeMaxDistance = MathF.Max(treeMaxDistance, piece.position.Z);
                }
    }

    // The range check has already put an unusable pair back to its built-in text; this guards the parse.
    private static float[] Pair(string text, string builtIn)
    {
        var v = RemoteConfig.GetFloatArray(text, ':', null);
        return v != null && v.Length >= 2 ? v : RemoteConfig.GetFloatArray(builtIn, ':', null);
    }

    /// <summary>
    /// Fills the darker and lighter shades that the skins do not bring along. Base colours are
    /// settled first because the shades are computed from them. A custom platform takes its tile
    /// colours from the theme table, and a background beyond the table's end reuses the last entry:
    /// with two entries, background 3 gets entry 1.
    /// </summary>
    private void DeriveSkinColours(bool custom)
    {
        ThemeColor theme = custom ? platformManager?.GetThemeColor(themeId) : null;
        for (int i = 0; i < skinSet.Length; i++)
        {
            var sk = skinSet[i];
            if (custom && theme != null && theme.tileColors != null && theme.tileColors.Length > 0)
            {
                var tc = theme.tileColors[Math.Min(i, theme.tileColors.Length - 1)];
                sk.tileColor = tc.main;
                sk.tileColorDarker = tc.sub;
            }
            else
            {
                sk.fireColor = sk.fireColor.WithAlpha(RC.fakeTileAlpha);
                sk.tileColorDarker = ColorHelper.Lighter(sk.tileColor, -0.3f);
            }
            sk.tileColorLighter = ColorHelper.Lighter(sk.tileColor, 0.2f);
            sk.fireColorDarker = ColorHelper.Lighter(sk.fireColor, -0.3f);
            sk.fireColorLighter = ColorHelper.Lighter(sk.fireColor, 0.1f);
        }
    }

    protected override void Start()
    {
        // Guards against subscribing to the controller twice, which would run each event twice.
        if (started) return;
        started = true;
        if (GameController.controller.IsAlive()) GameController.controller.addSubcriber(this);
        PosterManager.Init();
    }

    protected override void OnDestroy()
    {
        // Clears the shared reference only if it still points here, so a generator that has
        // already taken over is not wiped out.
        if (s == this) s = null;
        onBgChange = null;
    }

    // --- preparation ----------------------------------------------------------------------------

    public void gamePrepare()
    {
        // Order matters from here on: counters and triggers first, then ResetBlock to choose the
        // background, then the scenery that follows that background, and ResetGame last because it
        // lays blocks using all of them.
        gamePlay = GAME_PLAY.NORMAL;
        movingNumber = movingNumberSwap = -1;
        StopAllCoroutines();
        bgFade.Stop();
        // StopAllCoroutines has already ended a waiting music start, so only the handle is
        // dropped.
        musicDelay = null;
        highScoreTrigger = song != null ? Configuration.GetBestScore(song.path, SONG_MODE.NORMAL) : 0;
        int n = NoteCount;
        endlessTrigger = n;
        // Fractions are cut to whole blocks. For 100 notes the labels fall on blocks 20, 40, 60
        // and 80, and the stars on 33, 66 and 98. The third star sits two short of the end because
        // ShowStars refuses blocks from endlessTrigger on.
        percentTrigger = new List<int> { (int)(0.2f * n), (int)(0.4f * n), (int)(0.6f * n), (int)(0.8f * n) };
        starsTrigger = new List<int> { (int)(0.33f * n), (int)(0.66f * n), n - 2 };
        // Without laps the third star moves to block n, the finish, and endlessTrigger is pushed
        // out of reach so that ShowStars still accepts that block.
        if (!GameController.enableEndless)
        {
            starsTrigger[2] = n;
            endlessTrigger = 999999;
        }
        GameItems.instance?.starManager?.Deactive();
        currentJumpNote = 0;
        spawnCount = -1;
        ResetBlock(false);
        foreach (var kv in colorySpritesPosition) if (kv.Key.IsAlive()) kv.Key.position = kv.Value;
        foreach (var image in colorySprites) if (image.IsAlive()) image.SwitchIndex(currentBg, 0f);
        ResetGame();
    }

    private void ResetBlock(bool isContinue)
    {
        platformManager?.AwakeBlock();
        // A continue keeps the background the run had reached; only a fresh run draws a new one.
        // Everything below shows this single background and hides the rest, which also cleans up
        // after a fade that was cut short.
        if (!isContinue) currentBg = skinSet.Length > 0 ? Rand.Range(0, skinSet.Length) : 0;
        bgFade.Stop();
        onTransition = false;
        foreach (var sk in skinSet) sk.bg?.gameObject.SetActive(false);
        if (skinSet.Length > 0 && skinSet[currentBg].bg != null)
        {
            skinSet[currentBg].bg.gameObject.SetActive(true);
            skinSet[currentBg].bg.alpha = 1f;
        }
        onBgChange?.Invoke(0, currentBg, 0f);
        if (skinSet.Length > 0) platformManager?.SetCloneSkin(skinSet[currentBg], false);
    }

    private void ResetGame()
    {
        // The track is laid from z = 0 again, on a continue too, so positions do not carry over
        // between attempts.
        prevPosX = 0f;
        lastPositionZ = 0f;
        Platform.updatedTextures = false;
        Platform.lastSwitchTime = 0f;
        // Needs spawnCount at its rewound value, as the next moving group is set relative to it;
        // it also lifts movingNumber from -1 to 0 on a fresh run.
        SetMovingTrigger(false);
        blockScaleCurrent = blockScale;
        // Must come before generate, since blocks placed in auto-play enter this queue.
        blockQueue.Clear();
        generate();
        var first = platformManager?.GetFirstPlatform();
        float z = first != null ? first.transCache.position.Z : 0f;
        // The ball goes to the first platform before the rig is placed, because the rig's z is
        // taken from the ball.
        if (Ball.b.IsAlive()) Ball.b.EnableBall(z);
        var rig = Follow.instance;
        if (rig.IsAlive())
        {
            float ballZ = Ball.b.IsAlive() ? Ball.b.transform.position.Z : z;
            rig.transform.position = new Vector3(0f, rig.transform.position.Y, ballZ - RC.CammeraBallDistance);
        }
        // Last on purpose: it removes a diamond left from before as well as one hung on an opening
        // block just now.
        GameItems.instance?.diamond?.Deactive();
    }

    private void generate() => platformManager?.SpawnFirstItems(blockScale);

    // --- placement ------------------------------------------------------------------------------

    /// <summary>The lane table of the current level (grid lanes or the rewritten distance table).</summary>
    public float[] GetMapPositions(int level)
    {
        // Grid layouts get the three lanes -max, 0 and max. The plain layout gets one shared table
        // that is rewritten on each call, so a caller must not hold on to it.
        if (gamePlay != GAME_PLAY.NORMAL) return gridMap;
        float[] pair = level switch { 0 => distance_MinMax1, 1 => distance_MinMax2, 2 => distance_MinMax3, _ => distance_MinMax4 };
        // From the second lap on, the widest stage's pair applies at any level.
        if (level > 2 || (Ball.b.IsAlive() && Ball.b.endlessMode >= 1)) pair = distance_MinMax4;
        float min = pair[0], max = MathF.Min(pair[1], RC.Tile_MaxPositionX);
        float d = max - min;
        // Five steps of a fifth of the range, then the maximum in all remaining slots, which makes
        // it the most frequent entry. A pair of 1:3 gives 1, 1.4, 1.8, 2.2, 2.6 and then 3 eight
        // times. Slot 0 is not written here and stays 0.
        normalMap[1] = min;
        normalMap[2] = min + 0.2f * d;
        normalMap[3] = min + 0.4f * d;
        normalMap[4] = min + 0.6f * d;
        normalMap[5] = min + 0.8f * d;
        for (int i = 6; i < 14; i++) normalMap[i] = max;
        return normalMap;
    }

    private float[] UpdateGamePlayAndBg()
    {
        // This is the index of the block before the one being placed, as Spawn counts up only
        // afterwards. With an interval of 50, values 50 to 99 are level 1 (GRID2) and 150 to 199
        // level 3 (GRID3); the pattern repeats every four levels. An interval of 0 keeps level 0.
        int p = spawnCount;
        int interval = RC.Distance_Interval;
        int level = interval > 0 ? p / interval : 0;
        gamePlay = (level % 4) switch
        {
            1 => isNewChallenge ? GAME_PLAY.GRID2 : GAME_PLAY.NORMAL,
            3 => isNewChallenge ? GAME_PLAY.GRID3 : GAME_PLAY.NORMAL,
            _ => GAME_PLAY.NORMAL,
        };
        int blockTotal = platformManager != null ? platformManager.blockTotal : RC.Tile_Total;
        bool markers = NM != null && NM.isMidiSwitchBg;
        // The switch is delayed by the pool size because blocks are laid that far ahead of the
        // ball. With a pool of 10 and an interval of 50 it comes at 60, 110 and so on. Songs with
        // their own background markers skip it.
        if (!markers && !onTransition && interval > 0 && p > blockTotal && (p - blockTotal) % interval == 0 && skinSet.Length >= 2)
            SwitchBackGround(RC.SwitchColorDuration);
        return GetMapPositions(Math.Max(0, level));
    }

    /// <summary>The <see cref="Platform.noteID"/> of a block that carries no note (past the finish of a run that does not loop).</summary>
    public const int NoNote = -1;

    /// <summary>Places one platform for the next note.</summary>
    public void Spawn(Platform bl)
    {
        if (bl == null) return;
        // Runs before the count goes up and sets gamePlay as a side effect; the lane table belongs
        // to that layout.
        var T = UpdateGamePlayAndBg();
        var pos0 = bl.transCache.localPosition;
        float y = pos0.Y;
        spawnCount++;
        int k = spawnCount;
        int n = NoteCount;
        if (n <= 0) return;
        var notes = Notes;
        int i = k % n;
        // The last note is followed by the first, which joins the laps of an endless run.
        int nextIndex = i + 1 >= n ? 0 : i + 1;
        var note = notes[i];
        var nextNote = notes[nextIndex];

        float fly;
        // A note gap under 0.2 s stops this block and the next from flying. With gaps of 0.15, 0.5
        // and 0.5 the fly times are 0, 0 and 1.
        if (2f * note.duration < 0.4f) { fly = 0f; noFlyId = k + 1; }
        else { fly = noFlyId == k ? 0f : 2f * note.duration; noFlyId = 0; }

        // The gap before the note decides the step from the previous block, so the track length
        // must grow for every note, also for a block that leaves the track below.
        float z = lastPositionZ + note.duration * GetTrackSpeed();
        lastPositionZ = z;

        bool endless = GameController.enableEndless;
        // Block n itself is still placed, as the finish, and uses note 0 again. For 100 notes,
        // block 101 is the first without a note.
        if (!endless && k > n)
        {
            // Past the finish this block carries no note. One the ball has not passed (a pool larger
            // than the song, or a block left ahead by a continue) must not stand in front of a
            // landing, so it leaves the track; a passed one stays in sight behind the ball.
            bl.noteID = NoNote;
            if (!bl.hitted) bl.gameObject.SetActive(false);
            return;
        }
        bl.noteID = i;
        bl.nextNoteDuration = nextNote.duration;

        // A marker left on a block that is placed again would ride along to another note.
        var star = GameItems.instance?.starManager;
        if (star != null && star.IsActive() && bl.sqTransCache != null && star.transform.parent == bl.sqTransCache.parent) star.Deactive();

        // The tighter of the gaps before and after the block, so a block next to a quick hop on
        // either side counts as short. Such a block drops to the plain layout, gets no grid clones
        // and does not move.
        float g = MathF.Min(note.duration, nextNote.duration);
        bool isBpm = NM != null && NM.isBpm;
        float filterMax = NM != null ? NM.filterMaxTime : NotesManager.DefaultFilterMin[0];
        float filterMid = NM != null ? NM.filterMiddleTime : NotesManager.DefaultFilterMin[1];
        bool shortGap = g < filterMax && !isBpm;
        if (shortGap) gamePlay = GAME_PLAY.NORMAL;

        float x = 0f;
        // Blocks 0 to 3 stay in the centre lane to give a run a straight opening.
        if (k >= 4)
        {
            float limit = MathF.Max(distance_MinMax4[0], distance_MinMax4[1]);
            x = LaneChoice.Next(prevPosX, g, shortGap, filterMax, filterMid, T, gamePlay == GAME_PLAY.NORMAL, limit, Rand.Range);
            prevPosX = x;
        }

        bool forward = Rand.Range(0, 2) == 0;
        // Read before SetMovingTrigger may draw a new type, so the last block of a group moves
        // like the others.
        int t = movingType;
        bl.hitted = false;
        bool moving = false;
        if (!shortGap && MayMove())
        {
            int c = gamePlay == GAME_PLAY.NORMAL ? movingNumber : movingNumberSwap;
            // Both ends count: a trigger of 30 with c = 1 moves blocks 30 and 31, and block 31
            // then arms the next group. With c = -1 nothing moves and the next group is armed
            // straight away.
            moving = k >= movingTrigger && k <= movingTrigger + c;
            // A group that runs into a stretch of another layout ends there, its count being another;
            // waiting for its exact last index would then never arm the next group.
            if (k >= movingTrigger + c) SetMovingTrigger(gamePlay != GAME_PLAY.NORMAL);
        }

        int blockTotal = platformManager != null ? platformManager.blockTotal : RC.Tile_Total;
        bool labelled = false;
        string label = null;
        // Blocks of the opening pool get no labels, so an early percentage is left out when its
        // index falls within the pool.
        if (k > blockTotal)
        {
            if (endless && endlessTrigger > 0 && k % endlessTrigger == 0)
            {
                // With 100 notes, block 200 is lap 2: the mix mode shows 3, the plain mode 2, and
                // the plain mode leaves out the number on lap 1.
                int lap = k / endlessTrigger;
                label = LocalizationManager.GetLocalizedValue("ENDLESS_MODE");
                if (GameController.endlessModeMix) label += " " + (lap + 1);
                else if (lap != 1) label += " " + lap;
                labelled = true;
            }
            int pi = percentTrigger.IndexOf(k);
            if (pi >= 0 && k < endlessTrigger)
            {
                if (labelled) percentTrigger[pi]++;
                else label = percentStrings[pi];
                labelled = true;
            }
        }
        bool special = labelled;
        if (ShowStars(labelled, bl.sqTransCache != null ? bl.sqTransCache.parent : bl.transCache)) special = true;
        if (k == highScoreTrigger && k > blockTotal)
        {
            // A block that already has a label or star passes the high-score label on to the next
            // one, so two markers do not share a block.
            if (special) highScoreTrigger++;
            else { label = LocalizationManager.GetLocalizedValue("NEW_HIGHSCORE"); labelled = true; }
            special = true;
        }
        bl.text?.gameObject.SetActive(false);
        // Such a note gets the treatment of a marked block, still and without clones or diamond,
        // but shows no label.
        if (note.nodeID == -1) special = true;
        if (labelled && bl.text != null)
        {
            bl.text.SetText(label);
            bl.text.gameObject.SetActive(true);
        }
        // Marked blocks stand still in the centre, except at a short gap, where the block keeps
        // the lane already chosen for that gap.
        if (labelled || special)
        {
            moving = false;
            x = shortGap ? prevPosX : 0f;
        }

        bl.transCache.localPosition = new Vector3(x, y, z);

        var diamond = GameItems.instance?.diamond;
        var holder = bl.sqTransCache != null ? bl.sqTransCache.parent : bl.transCache;
        if (diamond != null)
        {
            // There is a single diamond, so one hanging on this block is freed first and may then
            // be drawn again, here or on a later block. Math.Max keeps the random range from being
            // empty when the rate is 0 or negative.
            if (diamond.transform.parent == holder) diamond.Deactive();
            if (!special && k > blockTotal && !diamond.IsActive() && Rand.Range(0, Math.Max(1, RC.Diamond_SpawnRate)) == 1)
            {
                diamond.Active();
                diamond.transform.SetParent(holder, false);
            }
        }

        // Clones from the block's previous placement go before new ones are attached. GRID3 adds
        // one to each lane except the block's own, compared approximately because lanes are
        // floats.
        bl.ClearFakeTiles();
        if (!special && platformManager != null)
        {
            if (gamePlay == GAME_PLAY.GRID2) platformManager.AttachCloneGrid2(bl, T, t, fly, moving, forward, true);
            else if (gamePlay == GAME_PLAY.GRID3)
                foreach (var e in T)
                    if (!Mathf.Approximately(e, x)) platformManager.AttachCloneGrid3(bl, e, t, fly, moving, forward, true);
        }

        bl.Moving(moving && gamePlay == GAME_PLAY.NORMAL, t, forward, gamePlay != GAME_PLAY.NORMAL);
        bl.gamePlay = gamePlay;
        if (moving && gamePlay == GAME_PLAY.NORMAL) lastMovingObject = bl;
        bl.FlyEffect(fly);
        CompletedSpawnPlatform(bl);
    }

    /// <summary>Forward distance per second of note time: the ball's speed at multiplier 1.</summary>
    private float GetTrackSpeed() => Ball.b.IsAlive() ? Ball.b.GetBalLSpeed() : RC.BallSpeed * bpm / 100f;

    /// <summary>
    /// Holds back moving blocks on the default song, unless it is played in hard mode, is a local
    /// song, the content tool is on or the settings allow it.
    /// </summary>
    private bool MayMove()
    {
        bool contentTool = Configuration.instance.IsAlive() && Configuration.instance.enableContentTool;
        bool defaultSong = NM != null && NM.isDefaultSong;
        bool hard = song != null && song.currentMode == SONG_MODE.HARD;
        return !defaultSong || hard || contentTool || isLocalSong || RC.Tile_Enable_MovingTutorial;
    }

    private void SetMovingTrigger(bool isSwap)
    {
        int f = RC.Tile_MovingFrequency;
        // Counts from the block placed last: with a frequency of 20 the next group starts roughly
        // 15 to 25 blocks later.
        movingTrigger = spawnCount + Rand.Range(f - 5, f + 5);
        int max = RC.Tile_MovingMaxNumber;
        if (isSwap)
        {
            if (movingNumberSwap < max) movingNumberSwap++;
        }
        else
        {
            movingType = Rand.Range(0, 4);
            if (movingNumber < max) movingNumber++;
        }
    }

    private bool ShowStars(bool isStaticBlock, Transform parent)
    {
        int idx = starsTrigger.IndexOf(spawnCount);
        if (idx < 0 || spawnCount >= endlessTrigger) return false;
        if (isStaticBlock)
        {
            // The star waits for the next block, where this check runs again with the raised
            // index.
            starsTrigger[idx]++;
            return false;
        }
        GameItems.instance?.starManager?.SetStars(idx + 1, parent);
        return true;
    }

    private void CompletedSpawnPlatform(Platform bl)
    {
        if (skinSet.Length > 0)
        {
            // Uses currentBg, which a running fade has already set to its target, so blocks placed
            // during a fade come in the new look.
            var sk = skinSet[Math.Clamp(currentBg, 0, skinSet.Length - 1)];
            bl.SetSkin(sk, false);
            bl.SetEffectTexture(sk);
        }
        bl.topFire.shown = false;
        bl.brustEffect?.Clear();
        if (bl.psHit1 != null && bl.psHit1.transform.parent != null && bl.psHit1.transform.parent != bl.transCache)
            bl.psHit1.transform.parent.gameObject.SetActive(false);
        bl.SetOrdering();
        if (GameController.IsAutoPlay()) blockQueue.Enqueue(bl.transCache);
    }

    /// <summary>The trigger behind the ball reports a passed platform by name; a hit one is placed again ahead.</summary>
    public void HitByColector(string name)
    {
        var bl = platformManager?.GetBlockByName(name, false);
        // Spawn clears the hit mark, so a second report of the same block does nothing until the
        // ball has hit it again.
        if (bl != null && bl.hitted) Spawn(bl);
    }

    public void ChangeBlockSize(int perfectCount) =>
        platformManager?.ChangeBlockSize(perfectCount, blockScaleCurrent, tileMinSize, tileMaxSize);

    public static int GetPerfectMax(int level)
    {
        int max = PlaySettings.RC.Perfect_VisualEffectMax;
        return level == 1 ? max / 2 : max;
    }

    // --- backgrounds ----------------------------------------------------------------------------

    public void SwitchBackGround(float duration)
    {
        int current = -1;
        for (int i = 0; i < skinSet.Length; i++)
            if (skinSet[i].bg != null && skinSet[i].bg.gameObject.ActiveSelf) { current = i; break; }
        // Without a shown background there is nothing to fade, and no cross-fade would ever clear the flag.
        if (current < 0) return;
        onTransition = true;
        int next = current + 1 >= skinSet.Length ? 0 : current + 1;
        bgFade.Stop();
        if (gameObject.ActiveInHierarchy) StartBackgroundTransition(current, next, duration);
        onBgChange?.Invoke(current, next, duration);
    }

    private void StartBackgroundTransition(int current, int next, float duration)
    {
        var cur = skinSet[current]; var nxt = skinSet[next];
        nxt.bg?.gameObject.SetActive(true);
        // Set at the start of the fade and not at its end, so that blocks placed meanwhile take
        // the new skin.
        currentBg = next;
        cur.bg?.CrossFadeAlpha(0f, duration);
        if (nxt.bg != null) { nxt.bg.alpha = 0f; nxt.bg.CrossFadeAlpha(1f, duration); }
        platformManager?.SetBlockSkin(nxt, true);
        platformManager?.SetCloneSkin(nxt, true);
        foreach (var image in colorySprites) if (image.IsAlive()) image.SwitchIndex(next, duration);
        bgFrom = current;
        bgTo = next;
        bgTextured = false;
        bgFade.Start(duration);
        StepBackgroundTransition();
    }

    protected override void Update()
    {
        if (bgFade.Due) StepBackgroundTransition();
    }

    private void StepBackgroundTransition()
    {
        var nxt = skinSet[bgTo];
        if (bgFade.Step())
        {
            // Effect textures cannot be blended like colours, so they are swapped once, past the
            // middle of the fade.
            if (!bgTextured && bgFade.Progress > 0.5f) { platformManager?.SetEffectTexture(nxt); bgTextured = true; }
            platformManager?.SwitchColor(Mathf.Clamp01(bgFade.Progress), bgFrom, bgTo);
            return;
        }
        // Catches a fade that ended before a step was seen past the middle, for instance in one
        // long frame. Clearing onTransition at the end allows the next interval switch.
        if (!bgTextured) platformManager?.SetEffectTexture(nxt);
        platformManager?.Reset();
        skinSet[bgFrom].bg?.gameObject.SetActive(false);
        onTransition = false;
    }

    // --- music ----------------------------------------------------------------------------------

    /// <summary>
    /// Starts the music at the start note's time plus the latency offset. A position before the
    /// song's start (a first note earlier than a negative offset) cannot be sought: the player
    /// waits at the start and plays once that much game time has passed, so the song keeps in
    /// step with the platforms instead of running ahead of them.
    /// </summary>
    public void PlayMusic(bool isContinue)
    {
        var music = SuperpoweredSDK.instanceSafe;
        StopMusicDelay();
        music.SetVolume(0f);
        int n = NoteCount;
        int idx = isContinue ? currentJumpNote : 0;
        // For a first note at 0.1 s and an offset of -0.25 the position is -0.15: the song is set
        // to 0 and starts 0.15 s later. The clamp keeps a stale jump index inside the note list.
        float position = n > 0 ? Notes[Math.Clamp(idx, 0, n - 1)].timeAppear + RC.FixLatency : RC.FixLatency;
        if (float.IsNaN(position)) position = 0f;
        if (position >= 0f)
        {
            music.SetPosition(position, false);
            music.SmoothPlay(1f);
            return;
        }
        music.SetPosition(0f, true);
        // A coroutine needs an active object, so an inactive generator starts the music without
        // the wait.
        if (gameObject.ActiveInHierarchy) musicDelay = StartCoroutine(PlayMusicDelay(-position));
        else music.SmoothPlay(1f);
    }

    /// <summary>
    /// Set only while a start is waiting; null tells StopMusicDelay there is nothing to stop.
    /// </summary>
    private Routine musicDelay;

    private IEnumerator PlayMusicDelay(float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        musicDelay = null;
        SuperpoweredSDK.instanceSafe.SmoothPlay(1f);
    }

    // A start still waiting for its lead-in must not sound after the run has ended or restarted.
    private void StopMusicDelay()
    {
        if (musicDelay != null) StopCoroutine(musicDelay);
        musicDelay = null;
    }

    // --- run events -----------------------------------------------------------------------------

    public void gameStart()
    {
        var gc = GameController.controller;
        PlayMusic(gc.IsAlive() && gc.continueCount >= 1);
        // The ball already stands at the first platform, so auto-play must aim for the one after
        // it.
        if (GameController.IsAutoPlay() && blockQueue.Count > 0) blockQueue.Dequeue();
    }

    public void gameContinue()
    {
        int laps = Ball.b.IsAlive() ? Ball.b.endlessMode : 0;
        // One less than the block to resume at, since Spawn counts up first. Note 30 on lap 2 of a
        // 100-note song gives 229, so block 230 is placed next and maps back to note 30. Must be
        // set before ResetGame lays the blocks.
        spawnCount = currentJumpNote + laps * NoteCount - 1;
        ResetBlock(true);
        ResetGame();
        platformManager?.Continue();
        var star = GameItems.instance?.starManager;
        var first = platformManager?.GetFirstPlatform();
        // The star hangs on a platform's container, so its grandparent is the platform itself. A
        // star on the block where the ball resumes is removed.
        if (star != null && star.IsActive() && first != null && star.transform.parent != null && star.transform.parent.parent != null
            && star.transform.parent.parent.gameObject.name == first.gameObject.name)
            star.Deactive();
        float rigZ = Follow.instance.IsAlive() ? Follow.instance.transform.position.Z : 0f;
        foreach (var kv in colorySpritesPosition) if (kv.Key.IsAlive()) kv.Key.position = kv.Value + new Vector3(0f, 0f, rigZ);
    }

    public void gameOver()
    {
        StopMusicDelay();
        platformManager?.GameOver();
        if (Ball.b.IsAlive()) Ball.b.DeactiveBall();
        if (RC.ImproveDieSound) SuperpoweredSDK.instanceSafe.SmoothPause(0.3f, true, 0.6f);
        else SuperpoweredSDK.instanceSafe.SmoothPause(0.1f, true, 1f);
    }
}
