namespace Cadence.Game.Content;

/// <summary>Anything a song list can show: a song, or a section header between songs.</summary>
public class ISong
{
}
