using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>
/// The game's colours, defined once: every screen (start-up, home, menus, browser, fader) takes
/// its colours from here, with its own alpha where it needs one, so the whole game reads as one look.
/// </summary>
public static class Palette
{
    /// <summary>The darkest night blue: the bottom of backgrounds and the dimming behind popups.</summary>
    public static readonly Color Night = new(0.02f, 0.02f, 0.06f);
    /// <summary>Deep ink: backgrounds and cards.</summary>
    public static readonly Color Ink = new(0.07f, 0.06f, 0.16f);
    /// <summary>The violet at the top of backgrounds.</summary>
    public static readonly Color Dusk = new(0.16f, 0.07f, 0.32f);
    /// <summary>Panels and popup windows.</summary>
    public static readonly Color Panel = new(0.11f, 0.10f, 0.23f);
    /// <summary>Raised parts of a panel: rows, fields, secondary buttons.</summary>
    public static readonly Color PanelLight = new(0.16f, 0.18f, 0.31f);
    /// <summary>The main accent: the play button, progress, the ball's glow.</summary>
    public static readonly Color Pink = new(1f, 0.33f, 0.6f);
    /// <summary>The cool accent: rims, links, selection.</summary>
    public static readonly Color Cyan = new(0.2f, 0.85f, 1f);
    /// <summary>Diamonds.</summary>
    public static readonly Color Gem = new(0.38f, 0.92f, 1f);
    /// <summary>Stars, prices and rewards.</summary>
    public static readonly Color Gold = new(1f, 0.8f, 0.25f);
    /// <summary>Success and free things.</summary>
    public static readonly Color Green = new(0.3f, 0.88f, 0.5f);
    /// <summary>Things bought with diamonds.</summary>
    public static readonly Color Blue = new(0.25f, 0.5f, 0.95f);
    /// <summary>Things a rewarded video unlocks.</summary>
    public static readonly Color Orange = new(0.98f, 0.6f, 0.15f);
    /// <summary>Refusals and errors shown to the player.</summary>
    public static readonly Color Error = new(1f, 0.36f, 0.36f);
    /// <summary>Secondary text.</summary>
    public static readonly Color Muted = new(0.74f, 0.72f, 0.88f);
    /// <summary>White glass over a dark panel.</summary>
    public static readonly Color Glass = new(1f, 1f, 1f, 0.08f);
}
