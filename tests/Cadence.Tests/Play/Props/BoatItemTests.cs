/*
 * Tests the boats' rocking speed and their change of skin. Make builds a full set of boats, effect
 * and trail; the tempo test builds a smaller one with a single boat. Tests then call the game's
 * callbacks directly (gameStart, OnHit, OnBgChange, gameOver) and step frames where a fade needs
 * time.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play.Props;

public class BoatItemTests
{
    private static BoatItem Make(string[] animations = null)
    {
        var go = new GameObject("Boats");
        // The object stays inactive while its fields are filled and is activated last, so the
        // component doesn't wake with empty arrays.
        go.SetActive(false);
        var b = go.AddComponent<BoatItem>();
        b.skeletonMain = new[] { PropFixture.Rig("BoatA"), PropFixture.Rig("BoatB") };
        b.skeletonEffect = PropFixture.Rig("Glints");
        b.skeletonEffect.AddAnimation("calm");
        b.skeletonEffect.AddAnimation("storm");
        b.spriteRendererTrail = new GameObject("Wake").AddComponent<SpriteRenderer>();
        var tex = new Texture2D(2, 2);
        b.imageBoatTrails = new[] { new Sprite(tex, null, "t0"), new Sprite(tex, null, "t1"), new Sprite(tex, null, "t2") };
        b.skinNames = PropFixture.Skins(3);
        // Only null selects the default list; an empty array passes through, which the last test
        // uses.
        b.animationNames = animations ?? new[] { "calm", "storm", "calm" };
        b.spriteRendererTrail.sprite = b.imageBoatTrails[0];
        go.SetActive(true);
        return b;
    }

    [Theory]
    // Tempo, scene scale, the scale while played.
    [InlineData(150f, 1f, 1.25f)]
    [InlineData(120f, 1f, 1f)]
    [InlineData(90f, 2f, 2f)]
    [InlineData(240f, 0.5f, 1f)]
    public void AFastSongRocksTheBoatsFasterAndTheyAreSlowBeforeAndAfterARun(float tempo, float scale, float played)
    {
        var run = PropFixture.World(tempo);
        var go = new GameObject("Boats");
        go.SetActive(false);
        var b = go.AddComponent<BoatItem>();
        b.animTimeScale = scale;
        b.skeletonMain = new[] { PropFixture.Rig("Boat") };
        go.SetActive(true);
        run.Step();
        // 0.1 is the resting speed, which ignores both tempo and scale.
        Assert.Equal(0.1f, b.skeletonMain[0].timeScale);
        b.gameStart();
        Assert.Equal(played, b.skeletonMain[0].timeScale, 4);
        b.gameOver();
        Assert.Equal(0.1f, b.skeletonMain[0].timeScale);
    }

    [Theory]
    [InlineData(true, 1.5f, 1.5f)]
    [InlineData(true, 1f, 1f)]
    [InlineData(false, 1.5f, 0.1f)]
    public void InEndlessModeEveryLandingFollowsTheMusicSpeed(bool endless, float musicSpeed, float expected)
    {
        var run = PropFixture.World();
        GameController.enableEndless = endless;
        var b = Make();
        run.Step();
        SuperpoweredSDK.instanceSafe.SetSpeed(musicSpeed);
        b.OnHit(null, 3);
        Assert.All(b.skeletonMain, r => Assert.Equal(expected, r.timeScale, 3));
    }

    [Fact]
    public void ABackgroundEventFadesBoatsAndTrailToATenthAndBackInTheNewSkin()
    {
        var run = PropFixture.World();
        var b = Make();
        run.Step();
        b.OnBgChange(0, 1, 1f);
        // The effect's animation switches at once, ahead of the fade.
        Assert.Equal("storm", b.skeletonEffect.animationName);
        // The swap falls between frames 57 and 63: just before it the boats are nearly faded out
        // and still wear the old sprite, just after it the new sprite and skin show.
        run.Step(57);
        Assert.InRange(b.spriteRendererTrail.color.a, 0.1f, 0.2f);
        Assert.All(b.slots, s => Assert.InRange(s.alpha, 0.1f, 0.2f));
        Assert.Equal("t0", b.spriteRendererTrail.sprite.name);
        run.Step(6);
        Assert.Equal("t1", b.spriteRendererTrail.sprite.name);
        Assert.All(b.skeletonMain, r => Assert.Equal("bg1", r.skinName));
        // By frame 123 the fade back in is over and alpha is exactly 1.
        run.Step(60);
        Assert.Equal(1f, b.spriteRendererTrail.color.a);
        Assert.All(b.slots, s => Assert.Equal(1f, s.alpha));
    }

    [Fact]
    public void WithoutEffectAnimationsTheEffectIsLeftAlone()
    {
        var run = PropFixture.World();
        var b = Make(System.Array.Empty<string>());
        run.Step();
        // A duration of 0 swaps the trail at once, so no frame is stepped before the check.
        b.OnBgChange(0, 2, 0f);
        Assert.Equal("idle", b.skeletonEffect.animationName);
        Assert.Equal("t2", b.spriteRendererTrail.sprite.name);
    }
}
