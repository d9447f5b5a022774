/*
 * Checks what theme 23 does to the play screen, for its own song and for others. Scene loads a
 * full play scene with a chosen theme, song path and scoring mode, and each test then reads the
 * label, the items or the edge glows that the GirlLikeYou component controls. The song path makes
 * the difference: GirlLikeYou.SongPath keeps the song's items and the normal label height, while
 * another path brings the replacement look.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

public class GirlLikeYouTests
{
    /// <summary>
    /// Scoring mode and song are set before the scene loads, and two frames pass before the
    /// controller is handed back, so that start-up has run.
    /// </summary>
    private static (HeadlessRunner run, GameController gc) Scene(int theme, string path, bool perfect = true)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.Perfect_Enable = perfect;
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0));
        HeadlessPlay.Load(PlayTestKit.MakeSong(120f, path), notes, true);
        PlaySceneBuilder.Register(run.World);
        run.World.Scenes.LoadImmediate("Theme" + theme);
        run.Step(2);
        return (run, GameController.controller);
    }

    private static float ScoreLabelY(int theme, bool perfect, string path = "test/other.mp3")
    {
        var (run, _) = Scene(theme, path, perfect);
        run.Step(30);
        return TopBar.instance.scoreText.transform.localPosition.Y;
    }

    [Theory]
    // Perfect scoring and how far theme 23 moves the score label down, once, below where theme 22 has it.
    [InlineData(true, 20f)]
    [InlineData(false, 40f)]
    public void Theme23MovesTheScoreLabelDownForOtherSongs(bool perfect, float down)
    {
        float plain = ScoreLabelY(22, perfect);
        float moved = ScoreLabelY(23, perfect);
        // Theme 22 serves as the baseline, so the test needs no absolute height: a label at 100
        // there must stand at 80 with perfect scoring and at 60 without.
        Assert.Equal(plain - down, moved, 3);
        Assert.Equal(plain, ScoreLabelY(23, perfect, GirlLikeYou.SongPath), 3);
    }

    [Fact]
    public void OtherSongsLoseTheSongsOwnItemsAndKeepTheSongName()
    {
        var (run, _) = Scene(23, "test/other.mp3");
        var d = GameObject.FindObjectOfType<GirlLikeYou>();
        Assert.NotNull(d);
        Assert.Empty(d.includedItems);
        Assert.Null(GameObject.Find("Heart"));
        Assert.NotNull(GameObject.Find("StarRing"));
        Assert.True(UIController.ui.songName.enabled);
    }

    [Fact]
    public void ItsOwnSongKeepsItsItemsAndHidesTheSongName()
    {
        var (run, _) = Scene(23, GirlLikeYou.SongPath);
        run.Step(2);
        Assert.NotNull(GameObject.Find("Heart"));
        Assert.Null(GameObject.Find("StarRing"));
        Assert.False(UIController.ui.songName.enabled);
    }

    [Fact]
    public void InTheme23TheEdgeGlowOfTheBackgroundInUseBlinksAtEveryLanding()
    {
        var (run, gc) = Scene(23, "test/other.mp3");
        var dressing = GameObject.FindObjectOfType<GirlLikeYou>();
        Assert.Equal(Spawner.s.skinSet.Length, dressing.effectItems.Length);
        var views = dressing.effectItems.Select(f => f.GetComponent<ScreenFlash>()).ToArray();
        PlayTestKit.TapCentre(run);
        int landings = gc.landingCount, dips = 0;
        float least = 1f, most = 0f;
        for (int i = 0; i < 240; i++)
        {
            run.Step();
            // The background in use is looked up anew each frame, since a switch during the run
            // moves the blink to another glow; the rest must stay at alpha zero.
            var shown = views[Spawner.s.currentBg];
            least = MathF.Min(least, shown.image.alpha);
            most = MathF.Max(most, shown.image.alpha);
            if (shown.fade.alpha < 0.5f) dips++;
            foreach (var v in views) if (v != shown) Assert.Equal(0f, v.image.alpha);
        }
        // 240 frames are four seconds, and at 120 beats a minute that makes eight landings.
        Assert.True(gc.landingCount - landings >= 8);
        Assert.Equal(views[0].peak, most, 3);
        Assert.True(least < views[0].peak * 0.5f);
        // Each dip lasts a few frames of a tenth of a second, one per landing.
        Assert.InRange(dips, gc.landingCount - landings, 4 * (gc.landingCount - landings));
    }
}
