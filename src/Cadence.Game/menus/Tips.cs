using Cadence.Engine;

namespace Cadence.Game;

/// <summary>The tips popup; style 1 has a close button, other styles (the song-loading wait uses 2) do not.</summary>
public class Tips : PopupUI
{
    public static Tips instance;

    public GameObject title1;
    public GameObject title2;
    public GameObject closeButton;
    public int style;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetStyle(int style)
    {
        this.style = style;
        title1?.SetActive(style == 1);
        title2?.SetActive(style != 1);
        closeButton?.SetActive(style == 1);
    }
}
