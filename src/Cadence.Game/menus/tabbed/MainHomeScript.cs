namespace Cadence.Game.Menus.Tabbed;

/// <summary>The home panel's main content: the tab strip and the song lists. The back key is the router's, not this panel's.</summary>
public class MainHomeScript : TabScript { }
