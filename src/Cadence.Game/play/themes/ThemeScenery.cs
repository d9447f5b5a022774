using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Play.Themes;

/// <summary>
/// Builds a theme's scenery into its play scene from the theme's look: the level generator's
/// scenery holder with the roadside pieces, the screen layer behind the run's controls, and the
/// props and movers of <see cref="ThemeDressing"/>.
/// </summary>
public static class ThemeScenery
{
    public static ThemeStage Build(ThemeLook look, Spawner spawner, Canvas canvas)
    {
        var trees = new GameObject("Trees", spawner.transform);
        spawner.trees = trees;
        var props = new GameObject("Props");
        RectTransform screen = null;
        if (canvas != null)
        {
            var layer = GameObject.CreateUI("SceneryScreen", canvas.transform);
            layer.rectTransform.Stretch();
            layer.transform.SetAsFirstSibling();
            screen = layer.rectTransform;
        }
        var stage = new ThemeStage
        {
            look = look,
            props = props.transform,
            trees = trees.transform,
            screen = screen,
            backgrounds = spawner.skinSet.Length,
        };
        ThemeDressing.Dress(stage);
        return stage;
    }
}
