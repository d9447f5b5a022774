namespace Cadence.Game.Menus;

/// <summary>Kinds of diamond earning; the names are the type texts of <see cref="TopBar.UpdateDiamond"/>.</summary>
public enum Income_Type { PLAY, VIDEO, VIDEO_X2, ACHIEVEMENT, SHARE, SHARING, DAILY_GIFT, NONE, HOURLY_GIFT, COLLECT_DIAMOND, COLLECT_STARS, LUCKY_SPIN }
