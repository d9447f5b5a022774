namespace Cadence.Game.Browser;

/// <summary>A section header in the browser's lists; its name is a localization key.</summary>
public class HeaderSong : ISong
{
    public string name;

    public HeaderSong(string name) => this.name = name;
}
