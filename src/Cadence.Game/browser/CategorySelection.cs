using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Storage;

namespace Cadence.Game.Browser;

/// <summary>
/// The category choice (behind <c>Enable_CategorySelection</c>): the player picks and orders the
/// tags that the strip shows between "ALL" and "FAVORITES". The choice is saved at every tap and
/// takes effect in the strip when the popup closes.
/// </summary>
public class CategorySelection : PopupUI
{
    public const string PrefKey = "CategorySelection";

    public static CategorySelection instance { get => SingleInstance<CategorySelection>.Value; set => SingleInstance<CategorySelection>.Value = value; }

    public GameObject item;
    public List<CategoryItem> selections = new();
    public readonly List<CategoryItem> buttons = new();
    public RectTransform container;
    public float positionY;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => BuildList();

    /// <summary>The tags the popup offers: the remote tags that the list does not treat specially.</summary>
    public static List<string> OfferedTags()
    {
        var rc = RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : null;
        return Util.StringToList(rc?.Song_Tags ?? "").Where(t => !SongFilter.SpecialTags.Contains(t)).ToList();
    }

    public void BuildList()
    {
        positionY = -90f;
        if (item.IsAlive()) item.SetActive(false);
        var saved = Util.StringToList(PlayerPrefs.GetString(PrefKey, ""));
        var offered = OfferedTags();
        var origin = item.IsAlive() ? ((RectTransform)item.transform).anchoredPosition : Vector2.Zero;
        selections.Clear();
        for (int i = 0; i < offered.Count; i++)
        {
            if (!item.IsAlive()) break;
            string tag = offered[i];
            float x = origin.X;
            if (i % 2 == 0) positionY += 80f;
            else x = -origin.X;
            var button = World.Current.Build(() => BrowserPopups.CategoryButton(item.transform.parent));
            button.rectTransform.anchoredPosition = new Vector2(x, origin.Y - positionY);
            button.gameObject.SetActive(true);
            button.tagName = tag;
            button.gameObject.name = tag;
            if (button.title.IsAlive())
            {
                button.title.text = RichText.Escape(LanguageRelabel.Upper(tag.ToUpperInvariant()));
                button.originalTextColor = button.title.color;
            }
            button.index = saved.IndexOf(tag);
            if (button.index >= 0) selections.Add(button);
            buttons.Add(button);
        }
        selections = selections.OrderBy(s => s.index).ToList();
        foreach (var b in buttons) b.Refresh();
        if (container.IsAlive()) container.sizeDelta = new Vector2(container.sizeDelta.X, positionY + 80f);
    }

    /// <summary>Stores the chosen tags in their order, each followed by a comma (empty when none is chosen).</summary>
    public void Save() => PlayerPrefs.SetString(PrefKey, string.Concat(selections.Select(s => s.tagName + ",")));

    /// <summary>Rebuilds the strip with the new choice, then closes.</summary>
    public override void Close()
    {
        if (SongFilter.instance.IsAlive()) SongFilter.instance.BuildTabs();
        base.Close();
    }
}
