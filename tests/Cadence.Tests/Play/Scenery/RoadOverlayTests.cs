/*
 * Checks how the road overlay reacts to landings and background changes, by calling its handlers
 * directly and stepping the headless game in between. Most tests create a SceneryFixture, build a
 * bare overlay through the Overlay helper, then read colours, alphas and flags after a known
 * number of seconds. One test loads a full theme scene instead and plays it by tapping. Expected
 * alphas follow from elapsed time over fade length, so the waits and the durations passed in must
 * be changed together. Configuration is set before the overlay or scene that depends on it is
 * built.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Scenery;

/// <summary>The road overlay's colour per background, its perfect-streak hand-over, the sprite-swapping road and the screen tint.</summary>
public class RoadOverlayTests
{
    /// <summary>
    /// One colour per background. The alpha of 0.8 differs from 1, so a test can tell the colour's
    /// own alpha from that of a finished fade.
    /// </summary>
    private static readonly Color[] Colours = { new(1f, 0f, 0f, 0.8f), new(0f, 1f, 0f, 0.8f), new(0f, 0f, 1f, 0.8f) };

    private static (ChangeOverlay overlay, ParticleSystem ps, SpriteRenderer glow) Overlay(SceneryFixture fx, bool swap = false)
    {
        // The fields are assigned inside the build callback because the components' creation steps
        // run when it returns and need them already set.
        var result = fx.Build(() =>
        {
            var go = new GameObject("Overlay");
            var o = swap ? go.AddComponent<ChangeRoad>() : go.AddComponent<ChangeOverlay>();
            o.spriteRenderer = SceneryFixture.Renderer("Road", go.transform);
            o.colors = Colours;
            var ps = SceneryFixture.Particles("Sparks");
            var glow = SceneryFixture.Renderer("Glow", go.transform);
            o.perfectEffectPs = new[] { ps };
            o.perfectEffectSprites = new[] { glow };
            if (o is ChangeRoad road) road.images = SceneryFixture.Sprites(3);
            return (o, ps, glow);
        });
        return result;
    }

    [Fact]
    public void A_prepared_run_colours_the_road_and_the_effect_at_once_and_fades_a_running_effect_back_to_the_road()
    {
        var fx = new SceneryFixture();
        var (overlay, ps, glow) = Overlay(fx);
        Assert.False(glow.gameObject.ActiveSelf);

        // A streak of 7 is enough to start the effect here. After 0.6 seconds the hand-over is
        // over: the road's renderer is off and the glow is opaque.
        overlay.OnHit(null, 7);
        fx.Seconds(0.6f);
        Assert.False(overlay.spriteRenderer.enabled);
        Assert.Equal(1f, glow.color.a, 3);
        Assert.True(ps.isPlaying);

        // A duration of 0 applies the colours at once, yet the running effect is still faded back
        // over time, which is why the road's alpha starts near 0 instead of jumping to full.
        overlay.OnBgChange(0, 2, 0f);
        var skin = Spawner.s.skinSet[2];
        // the road takes the background's colour; its alpha is now the hand-back's, starting hidden
        Assert.Equal(Colours[2].WithAlpha(0f), overlay.spriteRenderer.color.WithAlpha(0f));
        Assert.True(overlay.spriteRenderer.color.a < 0.1f);
        Assert.Equal(new Color(skin.tileColorDarker.r, skin.tileColorDarker.g, skin.tileColorDarker.b, 0.6f), ps.startColor);
        Assert.False(overlay._isActivePerfect);
        Assert.False(ps.isPlaying);

        // The hand-back lasts about half a second, so 0.25 seconds is its middle. The two alphas
        // must add up to 1 there, as one rises exactly as the other falls.
        fx.Seconds(0.25f);
        Assert.InRange(overlay.spriteRenderer.color.a, 0.4f, 0.6f);
        Assert.InRange(overlay.spriteRenderer.color.a + glow.color.a, 0.999f, 1.001f);
        fx.Seconds(0.35f);
        Assert.True(overlay.spriteRenderer.enabled);
        Assert.False(glow.gameObject.ActiveSelf);
        // The road ends at alpha 1, not at the 0.8 of its entry in Colours, because the hand-back
        // owns the alpha.
        Assert.Equal(1f, overlay.spriteRenderer.color.a, 3);
    }

    [Theory]
    // the effect goes on at the landing that reaches half of the strong-effect streak, off at the first other landing
    [InlineData(10, "1,2,3,4,5,6,-1", "0,0,0,0,1,1,0")]
    [InlineData(6, "2,3,-1,3", "0,1,0,1")]
    // a strong-effect streak of 0 or 1 makes every landing with a streak of 0 or more keep it on
    [InlineData(1, "0,1,-1,0", "1,1,0,1")]
    [InlineData(0, "-2,0", "0,1")]
    public void The_perfect_effect_follows_the_landing_streak(int effectMax, string streaks, string on)
    {
        // The threshold is half the limit, rounded down: 10 gives 5, so a streak of 4 leaves the
        // effect off and 5 turns it on; 1 gives 0, so a streak of 0 already counts while -1 does
        // not.
        var fx = new SceneryFixture();
        PlayTestKit.RC.Perfect_VisualEffectMax = effectMax;
        var (overlay, ps, _) = Overlay(fx);
        var counts = streaks.Split(',').Select(int.Parse).ToArray();
        var expected = on.Split(',').Select(v => v == "1").ToArray();
        for (int i = 0; i < counts.Length; i++)
        {
            overlay.OnHit(null, counts[i]);
            Assert.Equal(expected[i], overlay._isActivePerfect);
            Assert.Equal(expected[i], ps.isPlaying);
            // Only a tenth of a second passes between landings, less than a fade takes, so the
            // flag and the particles must switch at the landing itself and not when a fade ends.
            fx.Seconds(0.1f);
        }
    }

    [Fact]
    public void The_effects_particles_always_have_alpha_six_tenths_and_its_sprites_keep_the_colours_own_alpha()
    {
        var fx = new SceneryFixture();
        var (overlay, ps, glow) = Overlay(fx);
        // The first colour goes to the particles with its alpha of 0.1 replaced by 0.6; the second
        // reaches the sprites unchanged, alpha 0.3 included.
        overlay.SetPerfectColor(new Color(0.2f, 0.4f, 0.6f, 0.1f), new Color(1f, 1f, 1f, 0.3f));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.6f), ps.startColor);
        Assert.Equal(0.3f, glow.color.a, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_run_a_long_perfect_streak_hands_the_road_to_the_effect_only_while_the_switch_is_on(bool switchOn)
    {
        var fx = new SceneryFixture(ThemeLooks.For(7).SceneName);
        PlayTestKit.RC.Perfect_VisualEffect = switchOn;
        // the overlay read the switch when the scene was built: build the scene again with it set
        fx.Run.World.Scenes.LoadImmediate(ThemeLooks.For(7).SceneName);
        fx.Run.Step(2);
        // Looked up only after the reload, so that it belongs to the scene being played. Single
        // also fails the test if the scene has no overlay with particles, or more than one.
        var overlay = GameObject.FindObjectsOfType<ChangeOverlay>().Single(o => o.perfectEffectPs.Length > 0);
        PlayTestKit.TapCentre(fx.Run);
        bool sawEffect = false;
        // Eight seconds at 60 frames a second. The flag is gathered with |= since the effect may
        // come and go within that time.
        for (int i = 0; i < 60 * 8; i++)
        {
            fx.Run.Step();
            sawEffect |= overlay._isActivePerfect;
        }
        Assert.Equal(switchOn, sawEffect);
        Assert.Equal(switchOn, overlay.perfectEffectPs[0].gameObject.ActiveSelf);
    }

    [Fact]
    public void A_swapping_road_fades_out_swaps_its_sprite_and_fades_in_taking_twice_the_duration()
    {
        var fx = new SceneryFixture();
        var (overlay, _, _) = Overlay(fx, swap: true);
        var road = (ChangeRoad)overlay;
        overlay.spriteRenderer.color = Color.white;
        overlay.roadColor = Color.white;
        var before = overlay.spriteRenderer.sprite;
        // The 1.5 seconds apply to each half. At 1.35 the fade-out is at 1 - 1.35 / 1.5 = 0.1 with
        // the old sprite; at 1.6 the sprite has been swapped; at 2.8 the fade-in is at 1.3 / 1.5,
        // about 0.87; at 3.1 it has ended.
        overlay.OnBgChange(0, 1, 1.5f);
        fx.Seconds(1.35f);
        Assert.Same(before, overlay.spriteRenderer.sprite);
        Assert.True(overlay.spriteRenderer.color.a < 0.15f);
        fx.Seconds(0.25f);
        Assert.Same(road.images[1], overlay.spriteRenderer.sprite);
        fx.Seconds(1.2f);
        Assert.True(overlay.spriteRenderer.color.a < 0.95f);
        fx.Seconds(0.3f);
        Assert.Equal(1f, overlay.spriteRenderer.color.a, 3);

        // at once: the sprite is swapped and the alpha is left alone
        overlay.spriteRenderer.color = Color.white.WithAlpha(0.7f);
        overlay.OnBgChange(1, 2, 0f);
        Assert.Same(road.images[2], overlay.spriteRenderer.sprite);
        Assert.Equal(0.7f, overlay.spriteRenderer.color.a, 4);
    }

    [Fact]
    public void A_tint_change_does_not_advance_while_the_game_is_paused()
    {
        var fx = new SceneryFixture();
        var tint = fx.Build(() =>
        {
            var t = new GameObject("Tint").AddComponent<ChangeImageColor>();
            t.img = SceneryFixture.ScreenImage("Image");
            t.colors = Colours;
            return t;
        });
        // Only unpaused time counts: 0.5 seconds before the pause and 1.1 after make 1.6, just
        // past the 1.5 second change. The 3 seconds in between must leave the colour exactly as
        // held.
        tint.OnBgChange(0, 1, 1.5f);
        fx.Seconds(0.5f);
        var held = tint.img.color;
        Time.timeScale = 0f;
        // The time scale is static, so it is restored even if a step throws; otherwise later tests
        // would run with time stopped.
        try { fx.Seconds(3f); }
        finally { Time.timeScale = 1f; }
        Assert.Equal(held, tint.img.color);
        fx.Seconds(1.1f);
        Assert.Equal(Colours[1], tint.img.color);
    }

    [Fact]
    public void Per_background_colours_shorter_than_the_scenes_backgrounds_take_their_last_entry()
    {
        var fx = new SceneryFixture();
        var (overlay, _, _) = Overlay(fx);
        // With two colours left, background 2 has no entry and is held to index 1.
        overlay.colors = Colours.Take(2).ToArray();
        overlay.OnBgChange(0, 2, 0f);
        Assert.Equal(Colours[1], overlay.spriteRenderer.color);
    }
}
