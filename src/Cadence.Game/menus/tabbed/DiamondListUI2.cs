namespace Cadence.Game.Menus.Tabbed;

/// <summary>The shop's diamond sub-tab; it only slides, its offers are built into it.</summary>
public class DiamondListUI2 : TabScript { }
