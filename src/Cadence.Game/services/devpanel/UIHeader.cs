using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Services.DevPanel;

/// <summary>A group title in the settings editor's list.</summary>
public class UIHeader : Behaviour
{
    public Text title;

    public void Init(string text)
    {
        gameObject.name = "Header: " + text;
        if (title.IsAlive()) title.text = text;
    }
}
