using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class SpawnerTests
{
    private sealed record Placed(int k, int note, float x, string label, bool star, bool moving);

    /// <summary>
    /// A prepared scene over notes at <paramref name="times"/> (no lead-in, so note k is platform k)
    /// for a song of catalogue type <paramref name="type"/>; <paramref name="stored"/> runs on the
    /// song before the scene opens, for the progress it is played with.
    /// </summary>
    private static Spawner Scene(IEnumerable<float> times, string endless = "OFF", string type = "VIDEO", int seed = 11, Action<Song> stored = null, int pool = 0)
    {
        var run = PlayTestKit.NewRunner(seed);
        PlayTestKit.RC.EndlessMode = endless;
        if (pool > 0) PlayTestKit.RC.Tile_Total = pool;
        var song = PlayTestKit.MakeSong(120f);
        song.type = type;
        stored?.Invoke(song);
        PlayTestKit.DecideSongKind(song);
        var notes = HeadlessPlay.NotesFromTimes(times, leadIn: false);
        foreach (var n in notes) n.nodeID = 0;
        PlayTestKit.LoadScene(run, song, notes, autoPlay: false);
        return Spawner.s;
    }

    /// <summary>A prepared scene over <paramref name="count"/> notes half a second apart.</summary>
    private static Spawner Scene(int count, string endless = "OFF", string type = "VIDEO", int seed = 11, Action<Song> stored = null, int pool = 0) =>
        Scene(Enumerable.Range(0, count).Select(i => 1f + i * 0.5f), endless, type, seed, stored, pool);

    /// <summary>Places platforms one after another on the same block, recording each placement.</summary>
    private static List<Placed> PlaceUpTo(Spawner s, int last)
    {
        var list = new List<Placed>();
        var star = GameItems.instance.starManager;
        var block = s.platformManager.Blocks[0];
        while (s.spawnCount < last)
        {
            s.Spawn(block);
            bool labelled = block.text != null && block.text.gameObject.ActiveSelf;
            bool hasStar = star.IsActive() && star.transform.parent == block.sqTransCache.parent;
            list.Add(new Placed(s.spawnCount, block.noteID, block.transCache.localPosition.X, labelled ? block.text.text : null, hasStar, block.isMoving));
        }
        return list;
    }

    [Fact]
    public void FirstFill_PutsTheFirstFourPlatformsInTheCentreAtTheirNoteDistances()
    {
        var s = Scene(100);
        var blocks = s.platformManager.Blocks.OrderBy(b => b.transCache.position.Z).ToList();
        Assert.Equal(Enumerable.Range(0, 6), blocks.Select(b => b.noteID));
        Assert.All(blocks.Take(4), b => Assert.Equal(0f, b.transCache.localPosition.X));
        float speed = PlayTestKit.RC.BallSpeed * s.bpm / 100f;
        for (int i = 1; i < blocks.Count; i++)
            Assert.Equal(0.5f * speed, blocks[i].transCache.position.Z - blocks[i - 1].transCache.position.Z, 3);
        Assert.Equal(blocks[0].transCache.position.Z, Ball.b.transform.position.Z, 3);
    }

    [Fact]
    public void HundredNotes_LabelsAtFifthsStarsAtThirdsAndTheFinish_NothingPlacedAfterIt()
    {
        var s = Scene(100);
        var placed = PlaceUpTo(s, 103);
        Assert.Equal(new[] { 20, 40, 60, 80 }, placed.Where(p => p.label != null).Select(p => p.k));
        Assert.Equal(new[] { "20%", "40%", "60%", "80%" }, placed.Where(p => p.label != null).Select(p => p.label));
        Assert.Equal(new[] { 33, 66, 100 }, placed.Where(p => p.star && p.k <= 100).Select(p => p.k));
        Assert.Equal(0, placed.Single(p => p.k == 100).note);
        // Beyond the finish a block keeps its place.
        var beyond = placed.Where(p => p.k > 100).ToList();
        Assert.All(beyond, p => Assert.Equal(placed.Single(q => q.k == 100).x, p.x));
    }

    [Fact]
    public void SpecialPlatforms_StandInTheCentreAndNeverMove()
    {
        var s = Scene(100);
        var placed = PlaceUpTo(s, 100);
        Assert.All(placed.Where(p => p.label != null || p.star), p => { Assert.Equal(0f, p.x); Assert.False(p.moving); });
    }

    [Fact]
    public void MovingGroups_StartOneLongBetween19And28AndGrow()
    {
        var s = Scene(300);
        var placed = PlaceUpTo(s, 290);
        var moving = placed.Where(p => p.moving).Select(p => p.k).ToList();
        Assert.NotEmpty(moving);
        Assert.InRange(moving[0], 19, 28);
        Assert.DoesNotContain(moving[0] + 1, moving);
        // Groups are runs of consecutive indices; later ones are longer.
        var groups = new List<int>();
        for (int i = 0; i < moving.Count; i++)
            if (i == 0 || moving[i] != moving[i - 1] + 1) groups.Add(1); else groups[^1]++;
        Assert.True(groups.Max() >= 3, string.Join(",", groups));
        Assert.All(placed.Where(p => p.moving), p => Assert.InRange(p.x, -5.001f, 5.001f));
    }

    [Theory]
    [InlineData("OPEN", false)]
    [InlineData("VIDEO", true)]
    [InlineData("LOCK", true)]
    public void OnlyAnOpenCatalogueSong_HasNoMovingPlatforms(string type, bool moving)
    {
        var s = Scene(300, type: type);
        Assert.Equal(moving, PlaceUpTo(s, 200).Any(p => p.moving));
    }

    [Theory]
    // In the mixed setting a lap label counts the laps from 2; otherwise the first lap's label has no number.
    [InlineData("ON", "ENDLESS_MODE", "ENDLESS_MODE 2", "ENDLESS_MODE 3")]
    [InlineData("MIX", "ENDLESS_MODE 2", "ENDLESS_MODE 3", "ENDLESS_MODE 4")]
    public void EndlessRun_LabelsEachLapAndPutsTheThirdStarTwoBeforeTheEnd(string setting, string first, string second, string third)
    {
        // The mixed setting plays endless once the song has three stars.
        var s = Scene(100, setting, stored: song => Configuration.SetBestStars(3, song.path, SONG_MODE.NORMAL));
        Assert.True(GameController.enableEndless);
        var placed = PlaceUpTo(s, 300);
        Assert.Equal(new[] { 33, 66, 98 }, placed.Where(p => p.star).Select(p => p.k));
        Assert.Equal(new[] { first, second, third }, placed.Where(p => p.k % 100 == 0 && p.k > 0).Select(p => p.label));
    }

    private sealed record Placement(int k, float x, GAME_PLAY layout, bool special, bool moving, float[] decoys, Vector3? diamond, int listed, bool staleDecoyList);

    /// <summary>
    /// Places platforms in pool order, as the ball passing them does, up to index
    /// <paramref name="last"/>, recording each placement; the decoys of a placed platform are
    /// taken away once recorded, as the ball reaching it takes them away.
    /// </summary>
    private static List<Placement> PlaceRoundTheTrack(Spawner s, int last)
    {
        var pm = s.platformManager;
        var ring = pm.Blocks.OrderBy(b => b.transCache.position.Z).ToList();
        var star = GameItems.instance.starManager;
        var diamond = GameItems.instance.diamond;
        var notes = NotesManager.instance.noteDatas;
        var list = new List<Placement>();
        while (s.spawnCount < last)
        {
            var block = ring[(s.spawnCount + 1) % ring.Count];
            s.Spawn(block);
            var holder = block.sqTransCache.parent;
            float z = block.transCache.localPosition.Z;
            var decoys = pm.Clones.Where(c => c.gameObject.ActiveSelf && MathF.Abs(c.transCache.localPosition.Z - z) < 1e-3f).ToList();
            bool special = (block.text != null && block.text.gameObject.ActiveSelf)
                || (star.IsActive() && star.transform.parent == holder)
                || notes[block.noteID].nodeID == -1;
            list.Add(new Placement(s.spawnCount, block.transCache.localPosition.X, block.gamePlay, special, block.isMoving,
                decoys.Select(c => c.transCache.localPosition.X).ToArray(),
                diamond.IsActive() && diamond.transform.parent == holder ? diamond.transform.localPosition : null,
                block.fakeTiles.Count,
                block.fakeTiles.Any(f => !decoys.Contains(f))));
            foreach (var c in decoys) c.gameObject.SetActive(false);
        }
        return list;
    }

    /// <summary>1500 platforms of a song that may use the grid layouts, with long gaps only (0.55 to 0.8 s), so the lane rules rather than the short-gap steps place every platform.</summary>
    private static (Spawner s, List<Placement> placed) LongRunWithGrids()
    {
        float[] gaps = { 0.55f, 0.8f, 0.65f, 0.7f };
        var times = new List<float>();
        for (float t = 1f; times.Count < 1520; t += gaps[times.Count % gaps.Length]) times.Add(t);
        var s = Scene(times, seed: 23, stored: _ => PlayTestKit.RC.Unlock_NewChallenge = 0);
        return (s, PlaceRoundTheTrack(s, 1500));
    }

    [Fact]
    public void ALongRun_HasDiamondsDecoysOnlyInGridStretchesAndLanesThatChangeSide()
    {
        var (s, placed) = LongRunWithGrids();
        var rc = PlayTestKit.RC;
        int pool = s.platformManager.blockTotal;

        // Diamonds: now and then, only on plain platforms after the first fill.
        // (A shown diamond is rolled again, 1 in 20, only once its platform is placed again.)
        var withDiamond = placed.Where(p => p.diamond != null).ToList();
        Assert.InRange(withDiamond.Count, 5, placed.Count / 12);
        Assert.All(withDiamond, p => Assert.False(p.special || p.k <= pool, "diamond on " + p.k));
        Assert.All(withDiamond, p => Assert.Equal(withDiamond[0].diamond, p.diamond));

        // Decoys: one beside a plain platform of a two-lane stretch, two beside one of a three-lane
        // stretch, in the other lanes; none anywhere else. A placed platform keeps no decoy of an earlier place.
        float[] lanes = { -rc.Tile_MaxPositionX, 0f, rc.Tile_MaxPositionX };
        foreach (var p in placed)
        {
            int expected = p.special ? 0 : p.layout switch { GAME_PLAY.GRID2 => 1, GAME_PLAY.GRID3 => 2, _ => 0 };
            Assert.True(expected == p.decoys.Length, "platform " + p.k + " (" + p.layout + "): " + p.decoys.Length + " decoys");
            Assert.All(p.decoys, d => Assert.Contains(lanes, l => MathF.Abs(l - d) < 1e-3f && MathF.Abs(l - p.x) > 1e-3f));
            Assert.False(p.staleDecoyList, "platform " + p.k + " lists decoys of an earlier place");
        }
        Assert.Contains(placed, p => p.layout == GAME_PLAY.GRID2 && !p.special);
        Assert.Contains(placed, p => p.layout == GAME_PLAY.GRID3 && !p.special);
        // Decoys of a moving group are listed on their platform.
        Assert.Contains(placed, p => p.listed > 0);

        // Lanes: within the widest distance in the one-lane stretches, on the three lanes in the grid
        // stretches, the centre for special platforms; and a plain platform mostly changes side.
        float widest = MathF.Min(MathF.Max(s.distance_MinMax4[0], s.distance_MinMax4[1]), rc.Tile_MaxPositionX);
        foreach (var p in placed.Where(p => p.k >= 4))
        {
            if (p.special) Assert.Equal(0f, p.x);
            else if (p.layout == GAME_PLAY.NORMAL && p.moving) Assert.InRange(MathF.Abs(p.x), 0f, widest + 1e-3f);
            else if (p.layout == GAME_PLAY.NORMAL) Assert.Contains(DistanceTable(s, (p.k - 1) / rc.Distance_Interval), d => MathF.Abs(d - MathF.Abs(p.x)) < 1e-3f);
            else Assert.Contains(lanes, l => MathF.Abs(l - p.x) < 1e-3f);
        }
        int pairs = 0, changes = 0;
        for (int i = 1; i < placed.Count; i++)
        {
            Placement a = placed[i - 1], b = placed[i];
            if (a.k < 4 || a.special || b.special || a.moving || b.moving || a.layout != GAME_PLAY.NORMAL || b.layout != GAME_PLAY.NORMAL) continue;
            if (a.x == 0f || b.x == 0f) continue;
            pairs++;
            if (MathF.Sign(a.x) != MathF.Sign(b.x)) changes++;
        }
        Assert.True(pairs >= 100, "pairs=" + pairs);
        Assert.True(changes >= 0.75f * pairs, changes + " side changes in " + pairs);
    }

    /// <summary>The sideways distances of a one-lane stretch of a level: the centre, the level's least and greatest, and four steps between.</summary>
    private static float[] DistanceTable(Spawner s, int level)
    {
        var pair = level switch { 0 => s.distance_MinMax1, 1 => s.distance_MinMax2, 2 => s.distance_MinMax3, _ => s.distance_MinMax4 };
        float min = pair[0], max = MathF.Min(pair[1], PlayTestKit.RC.Tile_MaxPositionX), d = max - min;
        return new[] { 0f, min, min + 0.2f * d, min + 0.4f * d, min + 0.6f * d, min + 0.8f * d, max };
    }

    [Fact]
    public void MovingGroups_KeepComingThroughTheWholeRun_WhenAGroupRunsIntoAGridStretch()
    {
        var (_, placed) = LongRunWithGrids();
        // One group in the one-lane stretches of every hundred platforms or so, to the end.
        for (int from = 0; from < 1500; from += 250)
            Assert.Contains(placed, p => p.moving && p.k >= from && p.k < from + 250);
    }

    [Fact]
    public void StarMarkerOnABlockPlacedAgain_IsTakenOffWithIt()
    {
        var s = Scene(100);
        var star = GameItems.instance.starManager;
        var block = s.platformManager.Blocks[2];
        star.SetStars(1, block.sqTransCache.parent);
        Assert.True(star.IsActive());
        s.Spawn(block); // spawnCount 6: not a star trigger
        Assert.False(star.IsActive());
        GameController.controller.game = GameStatus.LIVE;
        block.Hit(1);
        Assert.Equal(0, GameController.controller.stars);
    }

    [Fact]
    public void ShortGaps_StepFromThePreviousPlatformAndStayWithinTheWidestRange()
    {
        // Gaps of 0.4 and 0.48 s, under the longest short gap (0.5 s) and far enough above the middle
        // one (0.25 s) that every platform steps by 1.44 to 2.72.
        var times = new List<float>();
        for (float t = 1f; times.Count < 200; t += times.Count % 3 == 0 ? 0.4f : 0.48f) times.Add(t);
        var s = Scene(times, seed: 5);
        var placed = PlaceUpTo(s, 150);
        float limit = MathF.Max(s.distance_MinMax4[0], s.distance_MinMax4[1]);
        var plain = placed.Where(p => p.label == null && !p.star).ToList();
        Assert.All(plain, p => Assert.InRange(MathF.Abs(p.x), 0f, limit + 1e-4f));
        Assert.DoesNotContain(placed, p => p.moving);
        int steps = 0;
        for (int i = 1; i < plain.Count; i++)
        {
            if (plain[i].k != plain[i - 1].k + 1 || plain[i].k <= 4) continue;
            float step = MathF.Abs(plain[i].x - plain[i - 1].x);
            Assert.InRange(step, 1.44f - 1e-3f, 2.72f + 1e-3f);
            steps++;
        }
        Assert.True(steps > 100, "steps=" + steps);
        // The widest distance is reached, and stepping back from it keeps the platforms inside.
        Assert.Contains(plain, p => MathF.Abs(p.x) > limit - 1.44f);
    }

    [Fact]
    public void Continue_RebuildsTheTrackFromTheNoteTheBallLastJumpedFrom()
    {
        var s = Scene(200, "ON");
        Ball.b.endlessMode = 1;
        s.currentJumpNote = 57;
        GameController.controller.game = GameStatus.DIE;
        GameController.controller.GameContinue();
        var first = s.platformManager.GetFirstPlatform();
        Assert.Equal(57, first.noteID);
        Assert.Equal(256 + s.platformManager.blockTotal, s.spawnCount);
        Assert.All(s.platformManager.Blocks, b => Assert.Equal(0f, b.transCache.localPosition.X));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pool_larger_than_the_song_leaves_on_the_track_only_blocks_with_a_note_each_once(bool afterContinue)
    {
        var s = Scene(30, pool: 50);
        if (afterContinue)
        {
            s.currentJumpNote = 20;
            GameController.controller.game = GameStatus.DIE;
            GameController.controller.GameContinue();
        }
        int from = afterContinue ? 20 : 0;
        var onTrack = s.platformManager.Blocks.Where(b => b.gameObject.ActiveSelf && !b.hitted)
            .OrderBy(b => b.transCache.position.Z).ToList();
        // Notes from..29, then the finish (note 0 again).
        var expected = Enumerable.Range(from, 30 - from).Append(0);
        Assert.Equal(expected, onTrack.Select(b => b.noteID));
    }

    [Fact]
    public void BackgroundMarkers_CrossFadeOverHalfTheTimeSinceTheLastOne_CappedAfterTheFirst()
    {
        var s = Scene(40);
        var nm = NotesManager.instance;
        nm.isMidiSwitchBg = true;
        var durations = new List<float>();
        Spawner.onBgChange += (cur, next, d) => { if (d > 0f) durations.Add(d); };
        var block = s.platformManager.Blocks[1];
        foreach (var (note, time) in new[] { (10, 8f), (20, 18f), (30, 19f) })
        {
            nm.noteDatas[note].stringIndex = NotesManager.SWITCH_NOTE;
            nm.noteDatas[note].timeAppear = time;
            block.noteID = note + 1;
            block.Hit(1);
            Runner_StepFrames(200);
        }
        Assert.Equal(new[] { 4f, 1.5f, 0.5f }, durations);
    }

    [Theory]
    [InlineData(-1.5f, 1f)]   // the lead-in note at 0.5 s, one second before the song's start
    [InlineData(0.1f, 0f)]
    public void MusicStart_BeforeTheSongsStart_WaitsAtTheStartUntilTheLeadInHasPassed(float latency, float wait)
    {
        var run = PlayTestKit.NewRunner();
        run.Source.FrameDelta = 1f / 60f;
        PlayTestKit.RC.EndlessMode = "OFF";
        var music = PlayTestKit.LoadMusic(run);
        var notes = HeadlessPlay.NotesFromTimes(Enumerable.Range(0, 30).Select(i => 1f + i * 0.5f));
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, autoPlay: true);
        PlayTestKit.RC.FixLatency = latency;
        float start = Time.time;
        PlayTestKit.TapCentre(run);
        if (wait > 0f)
        {
            Assert.False(music.IsPlaying());
            Assert.Equal(0f, music.GetPosition());
            Assert.True(run.StepUntil(() => music.IsPlaying(), 300));
            Assert.InRange(Time.time - start, wait - 0.05f, wait + 0.05f);
            Assert.InRange(music.GetPosition(), 0f, 0.05f);
        }
        else
        {
            Assert.True(music.IsPlaying());
            // The tap's press and release frames have played on since the start.
            Assert.InRange(music.GetPosition(), notes[0].timeAppear + latency, notes[0].timeAppear + latency + 0.05f);
        }
    }

    private static void Runner_StepFrames(int n)
    {
        for (int i = 0; i < n; i++) World.Current.Step(1f / 60f);
    }
}
