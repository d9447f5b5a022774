using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>One extra tag of the MORE popup.</summary>
public class MoreFilterItem : Behaviour
{
    public string tagName;
    public Text text;
    public Image bg;

    /// <summary>Picks this extra tag: it shows in the MORE tab and the list shows its songs.</summary>
    public void On_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        AnalyticHelper.FireString("Category_Click", new AnalyticsParams { ["name"] = tagName ?? "" });
        if (SongFilter.instance.IsAlive()) SongFilter.instance.UpdateMoreTitle(tagName);
        if (SongList.instance.IsAlive()) SongList.instance.ScrollToTag(tagName);
        if (MoreFilter.instance.IsAlive()) MoreFilter.instance.CloseSelf();
    }
}
