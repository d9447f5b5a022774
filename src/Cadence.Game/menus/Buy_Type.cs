namespace Cadence.Game.Menus;

/// <summary>Kinds of diamond spending; the names are the type texts of <see cref="TopBar.UpdateDiamond"/>.</summary>
public enum Buy_Type { BALL, SONG, CONTINUE, LOCAL_SONG }
