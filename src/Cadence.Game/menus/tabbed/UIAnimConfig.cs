using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>One element of an entry animation: where it comes from, how it glides and where it rests.</summary>
public class UIAnimConfig
{
    /// <summary>A label for whoever builds the scene; the code does not read it.</summary>
    public string name;
    public RectTransform rectTransform;
    public Direction directionStart = Direction.Right;
    public Ease easeType = Ease.Linear;
    public float time = 1f;
    public float timeDelay;
    /// <summary>The element's rest place, taken just before it is moved off-screen.</summary>
    public Vector2 localPosition;
}
