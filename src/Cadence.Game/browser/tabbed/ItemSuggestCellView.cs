/*
 * Shows one suggestion and hands itself to the list's handler when tapped.
 */
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>One suggested query of the search panel.</summary>
public class ItemSuggestCellView : ListCell
{
    public Text txtSuggest;
    public Button btnClick;
    public Action<ItemSuggestCellView> onClickItemSuggest;
    private string suggest = "";

    protected override void Awake()
    {
        // Added once; it reads the field at tap time, so a recycled cell calls its latest handler.
        if (btnClick.IsAlive()) btnClick.onClick.AddListener(() => onClickItemSuggest?.Invoke(this));
    }

    public void SetData(string text, Action<ItemSuggestCellView> onClick)
    {
        // The raw text is kept because the label holds an escaped copy.
        suggest = text ?? "";
        onClickItemSuggest = onClick;
        if (txtSuggest.IsAlive()) txtSuggest.text = RichText.Escape(suggest.Trim());
    }

    public string GetSuggest() => suggest.Trim();
}
