using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The achievements tab: the two share rows, then one row per achievement, listed each time the
/// tab shows in the order of their statuses (claimable first). Claiming does not re-sort until
/// the tab shows again.
/// </summary>
public class Achievements : HomePanel
{
    public static Achievements instance { get => SingleInstance<Achievements>.Value; set => SingleInstance<Achievements>.Value = value; }

    /// <summary>Where the rows start: the first row takes its place (it is hidden once the rows exist).</summary>
    public GameObject item;
    /// <summary>Builds one row; each achievement gets a fresh copy.</summary>
    public Prefab itemTemplate;
    public RectTransform container;
    public List<GameObject> items = new();
    public float startY;
    public Button btnClose;

    /// <summary>Extra scroll room under the last row.</summary>
    public const float ContentTail = 500f;

    private bool created;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static List<AchievementObj> List() => CoreData.instance.IsAlive() ? CoreData.instance.achievementList : new List<AchievementObj>();

    /// <summary>Makes one row per achievement and places the share rows (the builder calls it once the template exists).</summary>
    public void Create()
    {
        if (created || item == null || itemTemplate == null) return;
        created = true;
        Util.UpdateBannerContent(transform);
        var parent = item.transform.parent;
        foreach (var _ in List())
        {
            var copy = itemTemplate.Instantiate(parent);
            if (copy == null) continue;
            copy.name = "Achievement";
            items.Add(copy);
        }
        var twitter = parent.Find("TwitterShare") as RectTransform;
        var facebook = parent.Find("FBShare") as RectTransform;
        var template = (RectTransform)item.transform;
        bool allowFacebook = Configuration.instance.IsAlive() ? Configuration.instance.isAllowFacebook : true;
        if (twitter != null && facebook != null)
        {
            if (allowFacebook)
            {
                facebook.anchoredPosition = new Vector2(facebook.anchoredPosition.X, twitter.anchoredPosition.Y - SongList.itemHeight);
                template.anchoredPosition = new Vector2(template.anchoredPosition.X, facebook.anchoredPosition.Y - SongList.itemHeight);
            }
            else
            {
                template.anchoredPosition = new Vector2(template.anchoredPosition.X, facebook.anchoredPosition.Y);
                facebook.gameObject.SetActive(false);
            }
        }
        startY = template.anchoredPosition.Y;
        item.SetActive(false);
        btnClose?.onClick.AddListener(BtnCloseOnClick);
        Refresh();
    }

    protected override void OnEnable()
    {
        if (created) Refresh();
    }

    /// <summary>Sorts the list by status, then type, and fills and places the rows.</summary>
    public void Refresh()
    {
        var list = List();
        list.Sort((a, b) =>
        {
            int byStatus = ((int)a.status).CompareTo((int)b.status);
            return byStatus != 0 ? byStatus : ((int)a.type).CompareTo((int)b.type);
        });
        for (int i = 0; i < items.Count && i < list.Count; i++)
        {
            var row = items[i];
            row.GetComponent<AchievementItem>()?.SetValues(list[i]);
            row.SetActive(true);
            row.transform.SetParent(item.transform.parent, false);
            DelayUpdate(row, i * SongList.itemHeight);
        }
        if (container != null) container.sizeDelta = new Vector2(container.sizeDelta.X, items.Count * SongList.itemHeight + ContentTail);
    }

    public void DelayUpdate(GameObject row, float y)
    {
        if (row.transform is RectTransform rt) rt.anchoredPosition = new Vector2(0f, startY - y);
    }

}
