namespace Cadence.Game;

/// <summary>The song-mode popup of the home song list (its rows and unlocks come with the song-mode feature).</summary>
public partial class SongModeManager : PopupUI
{
}
