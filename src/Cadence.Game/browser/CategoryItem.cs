using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>One tag button of the category popup, showing its place in the player's choice.</summary>
public class CategoryItem : Behaviour
{
    public string tagName;
    public Text title;
    public Text indexText;
    public Image activeBg;
    public Image inactiveBg;
    public Color originalTextColor = ColorHelper.white;
    public int index = -1;

    /// <summary>Adds the tag to the choice or takes it out, then saves the choice.</summary>
    public void Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        var popup = CategorySelection.instance;
        if (!popup.IsAlive()) return;
        if (popup.selections.Contains(this))
        {
            popup.selections.Remove(this);
            foreach (var other in popup.selections) other.Refresh();
        }
        else popup.selections.Add(this);
        Refresh();
        popup.Save();
    }

    /// <summary>Shows the selection number and colours of a chosen tag, or the plain look of the others.</summary>
    public void Refresh()
    {
        var popup = CategorySelection.instance;
        int place = popup.IsAlive() ? popup.selections.IndexOf(this) : -1;
        bool selected = place >= 0;
        if (indexText.IsAlive())
        {
            indexText.text = selected ? (place + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            indexText.transform.parent?.gameObject.SetActive(selected);
        }
        if (activeBg.IsAlive()) activeBg.gameObject.SetActive(selected);
        if (title.IsAlive()) title.color = selected ? ColorHelper.white : originalTextColor;
        if (inactiveBg.IsAlive()) inactiveBg.enabled = !selected;
    }
}
