namespace Cadence.Game.Menus;

/// <summary>How a popup is shown and hidden. FADE_SLIDE fades in and slides out.</summary>
public enum PopUpAnimate { SLIDEDOWN = 0, FADEIN = 1, AUTO_CLOSE = 2, FADE_SLIDE = 3 }
