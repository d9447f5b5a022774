using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;
using Cadence.Engine.Hosting;
using Cadence.Engine.Rendering;
using Cadence.Game;

namespace Cadence.Tests.Play.Props;

/// <summary>Small rigs and worlds for the prop and mover tests.</summary>
internal static class PropFixture
{
    /// <summary>A world with the play services and no play scene.</summary>
    public static HeadlessRunner World(float tempo = 120f)
    {
        var run = PlayTestKit.NewRunner();
        NotesManager.instance.song = PlayTestKit.MakeSong(tempo);
        return run;
    }

    /// <summary>A rig of one shape slot with a skin per background ("bg0", "bg1", ...) tinted by <see cref="Tint"/>.</summary>
    public static KeyframeRig Rig(string name, int backgrounds = 3)
    {
        var go = new GameObject(name);
        var part = new GameObject("Part", go.transform).AddComponent<ShapeRenderer>();
        var rig = go.AddComponent<KeyframeRig>();
        rig.AddBone("part", part.transform);
        rig.AddSlot("part", "part", part);
        for (int i = 0; i < backgrounds; i++) rig.AddSkin("bg" + i).Set("part", Tint(i));
        rig.AddAnimation("idle").Key("part", RigChannel.RotationZ, (0f, 0f), (1f, 10f));
        rig.SetAnimation("idle");
        return rig;
    }

    public static Color Tint(int i) => new(0.1f + 0.3f * i, 0.5f, 1f - 0.3f * i);

    public static Color Shown(KeyframeRig rig) => ((ShapeRenderer)rig.Slots[0].renderer).material.color;

    public static string[] Skins(int n) => Enumerable.Range(0, n).Select(i => "bg" + i).ToArray();
}
