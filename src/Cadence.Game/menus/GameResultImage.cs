using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>An image of the result screen that shows one picture after a winning run (three stars or more) and another otherwise.</summary>
public sealed class GameResultImage
{
    public Image img;
    public Sprite win;
    public Sprite over;
    public Color winColor = Color.white;
    public Color overColor = Color.white;

    public void Show(bool won)
    {
        if (img == null) return;
        img.sprite = won ? win : over;
        img.color = won ? winColor : overColor;
    }
}
