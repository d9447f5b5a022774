/*
 * Checks the poster's reaction to background changes and landings, and the equaliser bars that
 * rise around the next landing. Poster and Waves build the two components with numbered pictures
 * through SceneryFixture, which also supplies the run and moves time on in seconds. Tests then
 * call the handlers directly and look at the state at chosen moments, so the delays between the
 * calls are the real subject. Both effects are timed from a platform's nextNoteDuration, which
 * Landed sets.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Scenery;

/// <summary>The poster's background changes and beat, and the equaliser's waves after landings.</summary>
public class PosterAndWaveTests
{
    /// <summary>
    /// The fields are filled inside Build's callback, so the poster is complete by the time the
    /// fixture hands it over.
    /// </summary>
    private static PosterManager Poster(SceneryFixture fx) => fx.Build(() =>
    {
        var p = new GameObject("Poster").AddComponent<PosterManager>();
        p.posterBgs = Enumerable.Range(0, 3).Select(i => SceneryFixture.Renderer("Bg" + i)).ToArray();
        p.mainObjectImg = SceneryFixture.ScreenImage("Main");
        p.mainImgs = SceneryFixture.Sprites(3);
        p.roadSpriteRenderer = SceneryFixture.Renderer("Road");
        p.roadSprites = SceneryFixture.Sprites(3);
        p.posterZoomEffect = SceneryFixture.Particles("Zoom");
        p.posterEffect = new GameObject("Beat").AddComponent<Cadence.Engine.Animation.ClipPlayer>();
        return p;
    });

    private static WaveEffect Waves(SceneryFixture fx, int bars) => fx.Build(() =>
    {
        var w = new GameObject("Waves").AddComponent<WaveEffect>();
        w.waveImages = Enumerable.Range(0, bars).Select(i => SceneryFixture.ScreenImage("Bar" + i)).ToArray();
        return w;
    });

    /// <summary>
    /// Reuses the first block of the current spawner, so a fixture must exist first, and a second
    /// call overwrites the duration on the same platform.
    /// </summary>
    private static Platform Landed(float toNextNote)
    {
        var bl = Spawner.s.platformManager.Blocks[0];
        bl.nextNoteDuration = toNextNote;
        return bl;
    }

    [Fact]
    public void A_prepared_run_shows_the_drawn_backgrounds_poster_at_full_alpha_and_its_pictures_at_once()
    {
        var fx = new SceneryFixture();
        var poster = Poster(fx);
        // A colour left over from earlier must be reset to white by a change of zero duration,
        // which has no fade to do it gradually.
        poster.roadSpriteRenderer.color = Color.red;
        poster.OnBgChange(0, 2, 0f);
        Assert.Equal(new[] { false, false, true }, poster.posterBgs.Select(b => b.gameObject.ActiveSelf));
        Assert.Equal(1f, poster.posterBgs[2].color.a);
        Assert.Equal(Color.white, poster.roadSpriteRenderer.color);
        Assert.Equal(Color.white.WithAlpha(0.5f), poster.mainObjectImg.color);
        Assert.Same(poster.mainImgs[2], poster.mainObjectImg.sprite);
        Assert.Same(poster.roadSprites[2], poster.roadSpriteRenderer.sprite);
    }

    [Fact]
    public void A_background_change_swaps_the_pictures_at_its_middle_while_the_road_dips_out_and_back()
    {
        var fx = new SceneryFixture();
        var poster = Poster(fx);
        poster.OnBgChange(0, 0, 0f);
        poster.OnBgChange(0, 1, 1.5f);
        Assert.True(poster.posterBgs[1].gameObject.ActiveSelf);
        Assert.False(poster.posterZoomEffect.gameObject.ActiveSelf);
        // The middle of a 1.5 second change is at 0.75: at 0.7 the old picture is still up with
        // the road nearly invisible, and at 0.8 the new one is in place. Swapping there hides the
        // road's change of sprite.
        fx.Seconds(0.7f);
        Assert.Same(poster.mainImgs[0], poster.mainObjectImg.sprite);
        Assert.True(poster.roadSpriteRenderer.color.a < 0.15f);
        fx.Seconds(0.1f);
        Assert.Same(poster.mainImgs[1], poster.mainObjectImg.sprite);
        Assert.Same(poster.roadSprites[1], poster.roadSpriteRenderer.sprite);
        // Now 1.6 seconds in, past the end: the old background is off and the zoom effect, hidden
        // during the change, is active again.
        fx.Seconds(0.8f);
        Assert.True(poster.roadSpriteRenderer.color.a >= 0.99f);
        Assert.False(poster.posterBgs[0].gameObject.ActiveSelf);
        Assert.Equal(1f, poster.posterBgs[1].color.a, 3);
        Assert.True(poster.posterZoomEffect.gameObject.ActiveSelf);
    }

    [Fact]
    public void The_beat_waits_for_a_live_run_and_plays_just_before_the_next_landing()
    {
        var fx = new SceneryFixture();
        var poster = Poster(fx);
        // Before the tap the run is not live, so this landing must produce no beat even after a
        // full second.
        poster.StartEffect(Landed(0.5f));
        fx.Seconds(1f);
        Assert.False(poster.posterZoomEffect.isPlaying);

        PlayTestKit.TapCentre(fx.Run);
        fx.Run.Step();
        Assert.Equal(GameStatus.LIVE, fx.Gc.game);
        poster.StartEffect(Landed(0.5f));
        // For a hop of 0.5 seconds the beat falls between 0.38 and 0.46, so it leads the next
        // landing by roughly a tenth of a second.
        fx.Seconds(0.38f);
        Assert.False(poster.posterZoomEffect.isPlaying);
        fx.Seconds(0.08f);
        Assert.True(poster.posterZoomEffect.isPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void A_background_change_cancels_the_beats_still_waiting(float duration)
    {
        var fx = new SceneryFixture();
        var poster = Poster(fx);
        PlayTestKit.TapCentre(fx.Run);
        fx.Run.Step();
        poster.StartEffect(Landed(0.5f));
        fx.Seconds(0.2f);
        poster.OnBgChange(0, 1, duration);
        // The landing came 0.2 seconds before the change and its beat was due before 0.5. Waiting
        // the duration plus 0.3 passes both that moment and the end of the change.
        fx.Seconds(duration + 0.3f);
        // The effect object is active again, so its silence comes from the cancelled beat and not
        // from being hidden.
        Assert.True(poster.posterZoomEffect.gameObject.ActiveSelf);
        Assert.False(poster.posterZoomEffect.isPlaying);

        poster.StartEffect(Landed(0.5f));
        fx.Seconds(0.5f);
        Assert.True(poster.posterZoomEffect.isPlaying, "a landing after the change has its beat");
    }

    [Fact]
    public void A_wave_starts_just_before_the_next_landing_and_its_three_bars_peak_by_the_hops_length()
    {
        var fx = new SceneryFixture();
        var waves = Waves(fx, 6);
        waves.OnHitPlatForm(Landed(0.5f), 3);
        fx.Seconds(0.4f);
        Assert.All(waves.waveImages, b => Assert.Equal(0f, b.fillAmount));
        // Bars leave the unused list when the wave starts, not when the landing is reported, so
        // all six are still free here.
        Assert.Equal(6, waves.inActiveIds.Count);
        // About 0.77 seconds after the landing, three bars are partly filled and three remain
        // unused; 0.4 seconds later the wave is over and its bars are back.
        fx.Seconds(0.02f + 0.35f);
        var filled = waves.waveImages.Where(b => b.fillAmount > 0f).ToList();
        Assert.Equal(3, filled.Count);
        Assert.All(filled, b => Assert.InRange(b.fillAmount, 0.33f, 0.7f));
        Assert.Equal(3, waves.inActiveIds.Count);
        fx.Seconds(0.4f);
        Assert.All(waves.waveImages, b => Assert.Equal(0f, b.fillAmount));
        Assert.Equal(6, waves.inActiveIds.Count);
    }

    [Fact]
    public void A_wave_that_finds_too_few_unused_bars_animates_what_it_got_and_returns_them()
    {
        var fx = new SceneryFixture();
        var waves = Waves(fx, 4);
        waves.OnHitPlatForm(Landed(0.2f), 1);
        fx.Seconds(0.15f);
        // The first wave takes three of the four bars, so this one gets only the last. It must run
        // with that one and neither fail nor take a bar already in use.
        waves.OnHitPlatForm(Landed(0.2f), 1);
        fx.Seconds(0.15f);
        Assert.Empty(waves.inActiveIds);
        Assert.All(waves.waveImages, b => Assert.True(b.fillAmount > 0f));
        fx.Seconds(1f);
        // Sorted because the order of return does not matter; the comparison also catches an id
        // returned twice or lost.
        Assert.Equal(new[] { 0, 1, 2, 3 }, waves.inActiveIds.OrderBy(i => i));
    }

    [Fact]
    public void A_platform_with_no_time_to_the_next_note_fills_its_bars_within_bounds_and_leaves_them_empty()
    {
        var fx = new SceneryFixture();
        var waves = Waves(fx, 3);
        // A hop of zero length leaves no span to scale the fill by. The bounds are checked on
        // every frame, and NaN would fail them too, since .NET orders it below other floats.
        waves.OnHitPlatForm(Landed(0f), 1);
        for (int i = 0; i < 60; i++)
        {
            fx.Run.Step();
            Assert.All(waves.waveImages, b => Assert.InRange(b.fillAmount, 0f, 1f));
        }
        Assert.All(waves.waveImages, b => Assert.Equal(0f, b.fillAmount));
        Assert.Equal(3, waves.inActiveIds.Count);
    }

    [Fact]
    public void An_equaliser_in_a_scene_without_a_poster_ignores_the_poster_a_discarded_scene_left_behind()
    {
        var fx = new SceneryFixture();
        Poster(fx);
        Assert.True(PosterManager.isPosterAvailable);
        // the next scene has an equaliser and no poster
        fx.Run.World.Scenes.LoadImmediate(PlaySceneBuilder.SceneName);
        fx.Run.Step(2);
        // The static flag outlives the scene while the instance behind it is dead, so the flag
        // alone does not tell the equaliser that a poster can be used.
        Assert.True(PosterManager.isPosterAvailable);
        Assert.False(PosterManager.instance.IsAlive());
        var waves = Waves(fx, 3);
        waves.OnHitPlatForm(Landed(0.3f), 1);
        fx.Seconds(1f);
        Assert.Equal(3, waves.inActiveIds.Count);
    }

    [Fact]
    public void The_poster_gives_the_equaliser_its_backgrounds_bar_sprite()
    {
        var fx = new SceneryFixture();
        var waves = Waves(fx, 2);
        var poster = Poster(fx);
        poster.waveSprites = SceneryFixture.Sprites(3);
        // SetSkin passes the sprite on to the existing equaliser: index 1 must put the second wave
        // sprite on both bars.
        poster.SetSkin(1);
        Assert.All(waves.waveImages, b => Assert.Same(poster.waveSprites[1], b.sprite));
    }
}
