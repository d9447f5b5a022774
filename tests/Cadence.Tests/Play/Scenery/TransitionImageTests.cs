/*
 * Tests the roadside pictures: plain ones that cross-fade between two renderers, crowds with one
 * renderer per background, and lamps that flash at landings. Components are built in a prepared
 * scene, their methods are called directly, and alphas are read after a set time. Distances are
 * measured along Z from the Follow instance, so pieces are placed relative to it. The last test
 * uses a real theme scene because it needs the scenery length and the collector found there.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Scenery;

/// <summary>Roadside pictures that cross-fade with the backgrounds, fade with distance, flash at landings and move ahead.</summary>
public class TransitionImageTests
{
    private static T Image<T>(SceneryFixture fx, float ahead = 10f) where T : TransitionImage, new() => fx.Build(() =>
    {
        var go = new GameObject("Piece");
        // Placed relative to Follow, so that ahead is the very distance the fade works with.
        go.transform.position = new Vector3(8f, 0f, Follow.instance.transform.position.Z + ahead);
        var t = go.AddComponent<T>();
        t.imageData = SceneryFixture.Sprites(3);
        t.img1 = SceneryFixture.Renderer("Img1", go.transform);
        t.img2 = SceneryFixture.Renderer("Img2", go.transform);
        // The resting state is one renderer shown and the other hidden; the switches start from
        // it.
        t.img2.gameObject.SetActive(false);
        return t;
    });

    [Fact]
    public void A_switch_at_once_shows_the_backgrounds_sprite_on_the_shown_renderer_and_the_hidden_one_holds_a_copy()
    {
        var fx = new SceneryFixture();
        var image = Image<TransitionImage>(fx);
        image.SwitchIndex(1, 0f);
        Assert.True(image.img1.gameObject.ActiveSelf);
        Assert.False(image.img2.gameObject.ActiveSelf);
        Assert.Same(image.imageData[1], image.img1.sprite);
        Assert.Same(image.imageData[1], image.img2.sprite);
        Assert.Equal(image.currentColor, image.img1.color);
    }

    [Fact]
    public void A_second_switch_during_a_cross_fade_puts_the_newest_sprite_on_the_first_renderer_and_fades_it_in()
    {
        var fx = new SceneryFixture();
        var image = Image<TransitionImage>(fx);
        image.SwitchIndex(0, 0f);
        // The new sprite fades in on img1 while img2 shows the old one: after 0.5 of 1.5 seconds
        // img1 is at about 0.33.
        image.SwitchIndex(1, 1.5f);
        fx.Seconds(0.5f);
        Assert.True(image.img1.gameObject.ActiveSelf && image.img2.gameObject.ActiveSelf);
        Assert.InRange(image.img1.color.a, 0.25f, 0.45f);
        // The interrupted fade is not resumed. The newest sprite takes over img1 at once and a
        // full 1.5 seconds begins again, so 0.75 seconds later both alphas are near a half.
        image.SwitchIndex(2, 1.5f);
        Assert.Same(image.imageData[2], image.img1.sprite);
        fx.Seconds(0.75f);
        Assert.InRange(image.img1.color.a, 0.4f, 0.6f);
        Assert.InRange(image.img1.color.a + image.img2.color.a, 0.99f, 1.01f);
        // That makes 1.65 seconds since the second switch. With the fade over, img2 holds the same
        // sprite and is hidden, ready for the next switch.
        fx.Seconds(0.9f);
        Assert.Same(image.imageData[2], image.img1.sprite);
        Assert.Same(image.imageData[2], image.img2.sprite);
        Assert.False(image.img2.gameObject.ActiveSelf);
        Assert.Equal(1f, image.img1.color.a);
    }

    [Theory]
    [InlineData(120f, 1f)]
    [InlineData(200f, 1f)]
    [InlineData(225f, 0.5f)]
    [InlineData(260f, 0f)]
    public void With_the_distance_fade_a_picture_fades_out_between_200_and_250_units_ahead(float ahead, float alpha)
    {
        var fx = new SceneryFixture();
        // Between 200 and 250 units the alpha is (250 - ahead) / 50: 225 gives 0.5. Outside that
        // range it is held at 1 or 0, as 120 and 260 show.
        var image = Image<TransitionImage>(fx, ahead);
        image.fadeOutEffect = true;
        fx.Run.Step();
        float d = image.transform.position.Z - Follow.instance.transform.position.Z;
        Assert.Equal(ahead, d, 2);
        Assert.Equal(alpha, image.img1.color.a, 3);
    }

    [Fact]
    public void A_crowd_fades_from_the_shown_backgrounds_renderer_to_the_new_one_and_ignores_a_switch_to_the_one_shown()
    {
        var fx = new SceneryFixture();
        var crowd = fx.Build(() =>
        {
            var go = new GameObject("Crowd");
            // At 225 units the distance fade would apply, but it is off until the end of the test,
            // so the cross-fade is checked by itself first.
            go.transform.position = new Vector3(8f, 0f, Follow.instance.transform.position.Z + 225f);
            var t = go.AddComponent<TransitionImageAudience>();
            t.spriteRendererData = Enumerable.Range(0, 3).Select(i => SceneryFixture.Renderer("Row" + i, go.transform)).ToArray();
            return t;
        });
        var colours = crowd.spriteRendererData.Select(r => r.color).ToArray();
        // Index 0 is the one already shown, so neither the immediate nor the timed call may alter
        // a colour.
        crowd.SwitchIndex(0, 0f);
        crowd.SwitchIndex(0, 1.5f);
        Assert.Equal(colours, crowd.spriteRendererData.Select(r => r.color));
        Assert.Equal(0, crowd.currentIndex);

        crowd.SwitchIndex(2, 1f);
        fx.Seconds(0.5f);
        Assert.InRange(crowd.spriteRendererData[2].color.a, 0.4f, 0.6f);
        fx.Seconds(0.6f);
        Assert.Equal(2, crowd.currentIndex);
        Assert.False(crowd.spriteRendererData[0].gameObject.ActiveSelf);

        crowd.fadeOutEffect = true;
        fx.Run.Step();
        // The crowd is expected at 0.4 here, lower than the 0.5 a plain picture has at the same
        // distance.
        Assert.Equal(0.4f, crowd.spriteRendererData[2].color.a, 2);
    }

    [Fact]
    public void A_landing_restarts_the_lamps_flash_with_the_light_of_the_background_in_use()
    {
        var fx = new SceneryFixture();
        var lamp = fx.Build(() =>
        {
            var go = new GameObject("Lamp");
            var t = go.AddComponent<TransitionImageLight>();
            t.img1 = SceneryFixture.Renderer("Img1", go.transform);
            t.img2 = SceneryFixture.Renderer("Img2", go.transform);
            t.lightImage = SceneryFixture.Sprites(3);
            t.lightRenderer = SceneryFixture.Renderer("Light", go.transform);
            t.lightRenderer.gameObject.SetActive(false);
            t.curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
            return t;
        });
        // The lamp reads the background in use at each landing, so setting it directly is enough
        // to choose the light sprite.
        Spawner.s.currentBg = 2;
        // The streak is -3 here and 4 below; the lamp flashes for both.
        lamp.OnHitPlatForm(null, -3);
        Assert.True(lamp.lightRenderer.gameObject.ActiveSelf);
        Assert.Same(lamp.lightImage[2], lamp.lightRenderer.sprite);
        fx.Seconds(0.2f);
        Assert.InRange(lamp.lightRenderer.color.a, 0.2f, 0.45f);
        Spawner.s.currentBg = 1;
        // Landing in mid-flash must bring the alpha back up from at most 0.45 to above 0.9
        // immediately, and the light is hidden again within 0.35 seconds of this restart.
        lamp.OnHitPlatForm(null, 4);
        Assert.Same(lamp.lightImage[1], lamp.lightRenderer.sprite);
        Assert.True(lamp.lightRenderer.color.a > 0.9f);
        fx.Seconds(0.35f);
        Assert.False(lamp.lightRenderer.gameObject.ActiveSelf);
    }

    [Fact]
    public void A_lamp_passed_by_the_collector_moves_ahead_by_exactly_the_sceneries_length()
    {
        var fx = new SceneryFixture(ThemeLooks.For(20).SceneName);
        var lamp = GameObject.FindObjectsOfType<TransitionImageLight>().First();
        // The lookup goes by the object's exact name, so the spelling must match the scene's.
        var collector = GameObject.Find("Colletor").GetComponent<BoxCollider>();
        var other = new GameObject("Other").AddComponent<BoxCollider>();
        float z = lamp.transform.position.Z;
        // A collider other than the collector must leave the lamp where it is.
        lamp.PassedBy(other);
        Assert.Equal(z, lamp.transform.position.Z);
        lamp.PassedBy(collector);
        // Moving by the full scenery length keeps the spacing between pieces, and the light must
        // be off after the jump.
        Assert.Equal(z + Spawner.s.treeMaxDistance, lamp.transform.position.Z, 3);
        Assert.False(lamp.lightRenderer.gameObject.ActiveSelf);
    }
}
