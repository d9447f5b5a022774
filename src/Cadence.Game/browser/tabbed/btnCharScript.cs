using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>One key of the artist list's letter index; its letter is its object's name without "btn".</summary>
public class btnCharScript : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public TabArtistScript tabArtistScript;
    public char c;

    protected override void Awake()
    {
        string letter = (gameObject.name ?? "").Replace("btn", "");
        c = letter.Length > 0 ? letter[0] : ' ';
    }

    private TabArtistScript Owner => tabArtistScript.IsAlive() ? tabArtistScript : tabArtistScript = GetComponentInParent<TabArtistScript>();

    public void OnPointerEnter(PointerEventData e) => Owner?.OpenKey(c);

    // A press lands on the key without an entering move first on a touch screen.
    public void OnPointerDown(PointerEventData e) => Owner?.OpenKey(c);

    public void OnPointerExit(PointerEventData e) => Owner?.ClearKey();
}
