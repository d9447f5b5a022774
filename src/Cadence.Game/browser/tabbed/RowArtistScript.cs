using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>An artist row cell: the name, and a button that calls back with the cell.</summary>
public class RowArtistScript : ListCell
{
    public Text title;
    public Button button;
    public RowArtist data;
    public Action<RowArtistScript> onClick;

    protected override void Awake()
    {
        if (button.IsAlive()) button.onClick.AddListener(() => onClick?.Invoke(this));
    }

    public void SetData(RowArtist artist, Action<RowArtistScript> click)
    {
        data = artist;
        onClick = click;
        if (title.IsAlive()) title.text = RichText.Escape(artist?.name ?? "");
    }
}
