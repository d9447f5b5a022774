namespace Cadence.Game.Menus.Tabbed;

/// <summary>The side a sliding panel or an animated list element comes from or goes to; stored as its integer value.</summary>
public enum Direction
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 3,
    Bottom = 4,
}
