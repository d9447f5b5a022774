using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Services;

/// <summary>
/// Put on a screen item (a button, a tab): reports once in the item's life that it was seen, the
/// first time a check finds one of its corners on the screen, and reports every tap on it. Items
/// of this game are all drawn on screen canvases, so their corners are tested in canvas units.
/// </summary>
public class ImpressionAnalytics : Behaviour
{
    public string ItemName = "";
    public string ItemId = "";
    public bool fireClickEvent = true;
    public Button button;
    public Routine visibleCheckIE;
    public bool isFiredEvent;
    public Camera cameraMain;

    public const string KeyRandomCount = "RandomCount";

    protected override void Awake()
    {
        cameraMain = Camera.main;
        button = GetComponent<Button>();
        if (fireClickEvent && button != null) button.onClick.AddListener(OnClick);
    }

    protected override void OnEnable()
    {
        if (!isFiredEvent) SetCheckVisible();
    }

    public void SetAttriubltes(string itemName, string itemId)
    {
        ItemName = itemName ?? "";
        ItemId = itemId ?? "";
    }

    private AnalyticsParams IdParams() =>
        string.IsNullOrEmpty(ItemId) ? null : new AnalyticsParams { [ItemName + "_id"] = ItemId };

    public void OnClick() => AnalyticHelper.FireString(ItemName + "_click", IdParams());

    public void BtnRandomClick(Song song)
    {
        int count = Cadence.Engine.Storage.PlayerPrefs.GetInt(KeyRandomCount, 0) + 1;
        Cadence.Engine.Storage.PlayerPrefs.SetInt(KeyRandomCount, count);
        AnalyticHelper.FireString(ItemName + "_click", new AnalyticsParams
        {
            ["song_id"] = song?.path ?? "",
            ["song_name"] = song?.name ?? "",
            ["unlock"] = AnalyticHelper.GetUnlockTypeString(song),
            ["level"] = InvariantText.Format(Configuration.GetGameLevel()),
            ["count"] = count,
        });
    }

    public void SetCheckVisible()
    {
        if (visibleCheckIE != null) StopCoroutine(visibleCheckIE);
        visibleCheckIE = StartCoroutine(CheckVisible());
    }

    private IEnumerator CheckVisible()
    {
        while (!isFiredEvent)
        {
            float wait = (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).Song_Impression_Time;
            yield return new WaitForSeconds(wait);
            if (!IsVisible()) continue;
            AnalyticHelper.FireString(ItemName + "_impression", IdParams());
            isFiredEvent = true;
        }
        visibleCheckIE = null;
    }

    /// <summary>Whether at least one corner of the item lies on its canvas's visible area.</summary>
    public bool IsVisible()
    {
        if (!rectTransform.IsAlive() || !gameObject.ActiveInHierarchy) return false;
        var canvas = Canvas.Of(rectTransform.gameObject);
        if (canvas == null) return false;
        var size = canvas.canvasSize;
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        foreach (var c in corners)
            if (c.X >= 0 && c.X <= size.X && c.Y >= 0 && c.Y <= size.Y) return true;
        return false;
    }
}
