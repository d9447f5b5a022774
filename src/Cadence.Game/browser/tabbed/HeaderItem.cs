using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>A section header cell of the tabbed lists: one title.</summary>
public class HeaderItem : ListCell
{
    public Text title;
    /// <summary>Optional: a button beside the title (the FOR_YOU header opens the picks' editor with it).</summary>
    public Button btnEdit;
    public Action onEdit;

    protected override void Awake()
    {
        if (btnEdit.IsAlive()) btnEdit.onClick.AddListener(() => onEdit?.Invoke());
    }
}
