/*
 * Tests the pool of blocks and decoy clones in a headless play scene. Scene starts a runner,
 * adjusts the remote settings, loads a song with evenly spaced notes and returns the
 * PlatformManager held by the current Spawner. The tests then set block state by hand, such as
 * hitted or a position, call the manager or the spawner, and read the result from Blocks and
 * Clones.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class PlatformManagerTests
{
    /// <summary>
    /// Tests that need decoy clones pass 1 for unlockNewChallenge. The 60 notes run from 1 s to
    /// 30.5 s, one per beat at 120 bpm.
    /// </summary>
    private static PlatformManager Scene(int unlockNewChallenge = 5)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        PlayTestKit.RC.Unlock_NewChallenge = unlockNewChallenge;
        var notes = HeadlessPlay.NotesFromTimes(Enumerable.Range(0, 60).Select(i => 1f + i * 0.5f), leadIn: false);
        NotesManager.instance.isDefaultSong = false;
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, autoPlay: false);
        return Spawner.s.platformManager;
    }

    /// <summary>
    /// Single throws on a missing or repeated name, so each lookup also checks that block names are
    /// unique.
    /// </summary>
    private static Platform Block(PlatformManager pm, string name) => pm.Blocks.Single(b => b.gameObject.name == name);

    [Fact]
    public void Pools_SixNamedBlocksAndFourteenClonesWhenGridsAreAllowed()
    {
        var pm = Scene(unlockNewChallenge: 1);
        Assert.Equal(new[] { "0", "1", "2", "3", "4", "5" }, pm.Blocks.Select(b => b.gameObject.name).OrderBy(n => n));
        Assert.Equal(14, pm.Clones.Count);
        Assert.All(pm.Clones, c => Assert.Equal("BlockClone", c.sq.tag));
    }

    /// <summary>
    /// With 0 and 1 hit, block 2 is next, so landing on 3 gives null until 2 is hit as well.
    /// Passing false skips that check and finds the block by name alone.
    /// </summary>
    [Fact]
    public void Landing_CountsOnlyOnTheNearestBlockNotYetHit()
    {
        var pm = Scene();
        Block(pm, "0").hitted = true;
        Block(pm, "1").hitted = true;
        Assert.Null(pm.GetBlockByName("3", true));
        Assert.Same(Block(pm, "3"), pm.GetBlockByName("3", false));
        Block(pm, "2").hitted = true;
        Assert.Same(Block(pm, "3"), pm.GetBlockByName("3", true));
        Assert.Null(pm.GetBlockByName("nothing", true));
        Assert.Null(pm.GetBlockByName(null, true));
    }

    [Fact]
    public void Landing_PlacesAgainTheHitBlocksBeyondTheThreeNearest()
    {
        var pm = Scene();
        for (int i = 0; i < 5; i++) Block(pm, i.ToString()).hitted = true;
        // Read before the landing, because that call moves blocks. Of the five hit blocks three
        // stay hit, and the other two go behind this farthest one with their hit mark cleared,
        // ready for use again.
        float far = Block(pm, "5").transCache.position.Z;
        Assert.Same(Block(pm, "5"), pm.GetBlockByName("5", true));
        var replaced = pm.Blocks.Where(b => b.transCache.position.Z > far).ToList();
        Assert.Equal(2, replaced.Count);
        Assert.All(replaced, b => Assert.False(b.hitted));
        Assert.Equal(3, pm.Blocks.Count(b => b.hitted));
    }

    [Fact]
    public void SizeSteps_GrowTo4Point9AndStopBelowTheLargest_ShrinkStopsAboveTheSmallest()
    {
        var pm = Scene();
        var s = Spawner.s;
        var widths = new List<float>();
        // Each step adds 0.2 until 4.9, where further calls change nothing.
        for (int i = 0; i < 5; i++) { s.ChangeBlockSize(6); widths.Add(pm.Blocks[0].sqTransCache.localScale.X); }
        Assert.Equal(new[] { 4.5f, 4.7f, 4.9f, 4.9f, 4.9f }, widths.Select(w => MathF.Round(w, 3)));
        Assert.All(pm.Blocks, b => Assert.Equal(4.9f, b.sqTransCache.localScale.X, 3));
        // Thirty steps are far more than the range holds, so this tests the stop at the lower end.
        for (int i = 0; i < 30; i++) s.ChangeBlockSize(-6);
        Assert.True(pm.Blocks[0].sqTransCache.localScale.X > s.tileMinSize);
        s.ChangeBlockSize(0);
    }

    /// <summary>
    /// A block on either side sends the decoy to the centre. A block in the centre leaves two free
    /// sides, and the test accepts both.
    /// </summary>
    [Theory]
    [InlineData(-6.5f, new[] { 0f })]
    [InlineData(6.5f, new[] { 0f })]
    [InlineData(0f, new[] { -6.5f, 6.5f })]
    public void TwoLaneDecoy_GoesToTheCentreOrToEitherSide(float blockX, float[] allowed)
    {
        var pm = Scene(unlockNewChallenge: 1);
        // Switched off first, so the one active clone afterwards is the one just attached.
        foreach (var c in pm.Clones) c.gameObject.SetActive(false);
        var bl = pm.Blocks[3];
        var p = bl.transCache.localPosition;
        bl.transCache.localPosition = new Vector3(blockX, p.Y, p.Z);
        pm.AttachCloneGrid2(bl, Spawner.s.gridMap, 1, 0f, false, true, true);
        var clone = pm.Clones.Single(c => c.gameObject.ActiveSelf);
        Assert.Contains(clone.transCache.localPosition.X, allowed);
        Assert.Equal(p.Z, clone.transCache.localPosition.Z);
        clone.Moving(true, 1, true, false);
        Assert.False(clone.isMoving);
    }

    [Fact]
    public void ThemeColours_MissingThemeGivesTheFirstEntry_HexIsParsed()
    {
        var pm = Scene();
        // Theme 42 is not listed, so the first entry, 3, is returned. The fourth hex pair is
        // alpha: 80 is 128/255, about 0.5. Three-digit colours are accepted, and the unreadable
        // "zz" comes out white.
        pm.themeConfig = "[{\"id\":3,\"tileColors\":[{\"mainHex\":\"FF0000\",\"subHex\":\"00FF00\",\"fireHex\":\"0000FF80\"}]},{\"id\":7,\"tileColors\":[{\"mainHex\":\"FFF\",\"subHex\":\"000\",\"fireHex\":\"zz\"}]}]";
        var t = pm.GetThemeColor(42);
        Assert.Equal(3, t.id);
        Assert.Equal(Color.red, t.tileColors[0].main);
        Assert.Equal(0.5f, t.tileColors[0].fire.a, 2);
        var seven = pm.GetThemeColor(7);
        Assert.Equal(Color.white, seven.tileColors[0].main);
        Assert.Equal(Color.white, seven.tileColors[0].fire);
    }
}
