/*
 * Holds the theme table and the scenes built from it to each other. The cheaper tests check that
 * listed themes have a look and a scene and that the table names only known kinds; the main one
 * plays a short song in each theme and records whether lamps, equaliser, poster and roadside
 * pictures reacted. The last two cover custom dressing builders and the lowered score label of one
 * theme. What a scene should contain is read from its ThemeLooks entry, so a new theme is covered
 * as soon as it is in the table.
 */
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Scenery;

/// <summary>The play scene of every theme: built from its line of the theme table, played, and dressed.</summary>
public class ThemeSceneTests
{
    public static IEnumerable<object[]> Themes => ThemeLooks.All.Select(l => new object[] { l.Id });

    [Theory]
    [InlineData(RemoteConfig.DefaultThemeIds)]
    [InlineData(RemoteConfig.ChinaThemeIds)]
    [InlineData("0,1,2,3,5,6,7,8,10,11,12,13,14,16")]
    [InlineData("15")]
    public void Every_theme_the_game_can_list_has_its_own_play_scene(string ids)
    {
        var run = PlayTestKit.NewRunner();
        // Scenes can be found by name only once they are registered with this world, so this comes
        // before the CanLoad checks.
        PlaySceneBuilder.Register(run.World);
        foreach (var id in ids.Split(',').Select(int.Parse))
        {
            Assert.True(ThemeLooks.Has(id), "no look for theme " + id);
            Assert.True(SceneManager.CanLoad("Theme" + id), "no scene for theme " + id);
        }
    }

    [Fact]
    public void Every_kind_the_table_names_is_one_the_painters_know()
    {
        foreach (var look in ThemeLooks.All)
        {
            // "towers" is accepted by name since it is not looked up among the piece kinds; the
            // optional fields below may be null, meaning the theme goes without that part.
            Assert.True(look.Scenery == "towers" || ThemeArt.PieceKinds.Contains(look.Scenery), look.Name + ": " + look.Scenery);
            Assert.True(look.SceneryAccent == null || ThemeArt.PieceKinds.Contains(look.SceneryAccent), look.Name + ": " + look.SceneryAccent);
            Assert.True(look.Lamps == null || ThemeArt.LampKinds.Contains(look.Lamps), look.Name + ": " + look.Lamps);
            Assert.True(look.Skyline == null || ThemeArt.SkylineKinds.Contains(look.Skyline), look.Name + ": " + look.Skyline);
            Assert.True(look.Poster == null || ThemeArt.PosterKinds.Contains(look.Poster), look.Name + ": " + look.Poster);
            Assert.Contains(look.RoadPattern, ThemeArt.RoadPatterns);
            Assert.Contains(look.Air, ThemeArt.AirKinds);
            Assert.True(look.Backgrounds.Length >= 2, look.Name + " needs backgrounds to switch between");
            Assert.True(!look.Waves || look.Poster != null, look.Name + ": the equaliser takes its bars from the poster");
        }
        // no two themes share their first background's colours
        var firsts = ThemeLooks.All.Select(l => (l.Backgrounds[0].Tile, l.Backgrounds[0].Fire, l.Backgrounds[0].SkyTop)).ToList();
        // The three colours are compared as one tuple, so themes may share one or two of them but
        // not the whole set.
        Assert.Equal(firsts.Count, firsts.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_theme_scene_plays_a_song_through_with_its_scenery_following_the_landings_and_the_background_switches(int themeId)
    {
        var look = ThemeLooks.For(themeId);
        var fx = new SceneryFixture(look.SceneName, seconds: 14f);
        // Set before the tap that starts the run. The song lasts only 14 seconds and at least one
        // background switch must happen within it.
        PlayTestKit.RC.Distance_Interval = 8;
        Assert.Equal(themeId, Spawner.s.themeId);
        var trees = Spawner.s.trees;
        // A theme may have no trees object. The array is then empty, the filter below never runs,
        // so trees.transform is not touched, and the expected count is 0.
        var images = trees != null ? trees.GetComponentsInChildren<TransitionImage>(true) : Array.Empty<TransitionImage>();
        // Only pictures exactly two levels below the trees object are expected in colorySprites;
        // ones nested deeper or shallower are left out of the count.
        Assert.Equal(images.Where(i => i.transform.parent.parent == trees.transform).Count(), Spawner.s.colorySprites.Count);
        if (look.Scenery != "towers") Assert.NotEmpty(Spawner.s.colorySprites);
        var lamps = GameObject.FindObjectsOfType<TransitionImageLight>();
        var waves = GameObject.FindObjectOfType<WaveEffect>();
        var poster = GameObject.FindObjectOfType<PosterManager>();
        Assert.Equal(look.Lamps != null, lamps.Length > 0);
        Assert.Equal(look.Waves, waves != null && waves.waveImages.Length > 0);
        Assert.Equal(look.Poster != null, poster != null);

        PlayTestKit.TapCentre(fx.Run);
        bool flashed = false, waved = false, beat = false, followed = false;
        int switches = 0, lastBg = Spawner.s.currentBg;
        // At most 20 seconds of frames for a 14 second song; the loop ends sooner when the run
        // stops being live, and the completion check afterwards tells success from a lost ball.
        for (int i = 0; i < 60 * 20 && fx.Gc.game == GameStatus.LIVE; i++)
        {
            fx.Run.Step();
            // Reactions are brief, so each is latched with |= and judged after the run.
            flashed |= lamps.Any(l => l.lightRenderer.gameObject.ActiveSelf);
            waved |= waves != null && waves.waveImages.Any(w => w.fillAmount > 0.05f);
            beat |= poster != null && poster.posterZoomEffect.isPlaying;
            // Waiting for onTransition to clear avoids judging pictures in mid-fade, and updating
            // lastBg only here counts each finished switch once.
            if (Spawner.s.currentBg != lastBg && !Spawner.s.onTransition)
            {
                switches++;
                // The check that follows overwrites its result at each switch, so the last one
                // decides. A picture with fewer sprites than backgrounds shows its last: with 2
                // sprites, background 3 is compared with index 1.
                lastBg = Spawner.s.currentBg;
                // once the switch has ended, the roadside pictures show the new background's sprite
                followed = Spawner.s.colorySprites.All(img => img is TransitionImageAudience a
                    ? a.currentIndex == lastBg
                    : (img.img1.gameObject.ActiveSelf ? img.img1 : img.img2).sprite == img.imageData[Math.Min(lastBg, img.imageData.Length - 1)]);
            }
        }
        Assert.True(fx.Gc.completed, look.Name + " did not complete");
        Assert.True(switches >= 1, look.Name + " switched no background");
        Assert.True(followed || Spawner.s.colorySprites.Count == 0, look.Name + "'s scenery did not follow the switch");
        Assert.Equal(look.Lamps != null, flashed);
        Assert.Equal(look.Waves, waved);
        Assert.Equal(look.Poster != null, beat);
    }

    [Fact]
    public void A_builder_registered_for_a_kind_the_look_names_places_it_and_a_failing_one_leaves_the_scene_whole()
    {
        var placed = new List<ThemeStage>();
        // Both builders must be registered before the fixture is created, as its constructor
        // already builds a scene.
        ThemeDressing.Register("birds", stage => placed.Add(stage));
        ThemeDressing.Register("deer", _ => throw new InvalidOperationException("no antlers"));
        var fx = new SceneryFixture(ThemeLooks.For(12).SceneName);
        // The load came through with a live controller, and theme 12 did not call the birds
        // builder.
        Assert.True(fx.Gc.IsAlive());
        Assert.Empty(placed);

        fx.Run.World.Scenes.LoadImmediate(ThemeLooks.For(1).SceneName);
        fx.Run.Step(2);
        // Theme 1 calls the builder exactly once, and the stage it receives must describe the
        // scene now in use, down to its number of backgrounds.
        var stage = Assert.Single(placed);
        Assert.Equal(1, stage.look.Id);
        Assert.Same(Spawner.s.trees.transform, stage.trees);
        Assert.NotNull(stage.screen);
        Assert.Equal(Spawner.s.skinSet.Length, stage.backgrounds);
    }

    [Theory]
    [InlineData(true, 20f)]
    [InlineData(false, 40f)]
    public void Theme_23_lowers_the_score_label_once_by_the_perfect_scoring(bool perfect, float drop)
    {
        var run = PlayTestKit.NewRunner();
        PlayTestKit.RC.Perfect_Enable = perfect;
        var notes = HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 10f, 0));
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, scene: PlaySceneBuilder.SceneName);
        // Measured in the plain scene under the same scoring setting, so that the difference is
        // due to the theme alone.
        float plain = TopBar.instance.scoreText.rectTransform.anchoredPosition.Y;
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), notes, scene: ThemeLooks.For(23).SceneName);
        Assert.Equal(plain - drop, TopBar.instance.scoreText.rectTransform.anchoredPosition.Y, 3);
        // Thirty more steps show that the drop is applied once and does not build up frame by
        // frame.
        run.Step(30);
        Assert.Equal(plain - drop, TopBar.instance.scoreText.rectTransform.anchoredPosition.Y, 3);
    }
}
