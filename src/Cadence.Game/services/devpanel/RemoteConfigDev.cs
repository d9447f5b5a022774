using System.Collections;
using System.Numerics;
using System.Reflection;
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Engine.UI;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Services.DevPanel;

/// <summary>
/// The developer panel's live settings editor: every setting of the live configuration as an
/// editable row, grouped under headers, with a search. Edits change the running game at once;
/// with remote sync switched off, closing the editor keeps them in the local configuration file
/// that the next start uses instead of a fetch. Only the rows in view have cells: the list
/// recycles them, so two hundred settings cost a screenful of widgets.
/// </summary>
public class RemoteConfigDev : Behaviour
{
    public const float FieldRowHeight = 50f;
    public const float HeaderRowHeight = 78f;
    public const float MessageSeconds = 3f;

    public ScrollRect scrollerData;
    public Func<Transform, UIHeader> prefUIHeader;
    public Func<Transform, UICheckBox> prefUICheckBox;
    public Func<Transform, UITextBox> prefUiTextBox;
    public Text txtMessage;
    public Button btnClose;
    public InputField ifSearch;
    public Button btnSearch;
    public Button btnShareFileLocal;
    public List<RowDataRemote> data = new();

    /// <summary>Header titles by the setting they stand before.</summary>
    public readonly Dictionary<string, string> headerData = new(StringComparer.Ordinal)
    {
        ["RootPath"] = "Core",
        ["isFileSelectorV2"] = "UI2",
        ["CameraPosition"] = "GamePlay",
        ["Default_BallID"] = "Ball",
        ["Enable_Superpowered"] = "Song & Music",
        ["Diamond_StarBonus"] = "Price & Diamond",
        ["DailyGift_Enable"] = "Daily Gifts",
        ["Video_LocalSong"] = "Ads",
        ["Theme_Random"] = "Theme",
        ["Xmas_Enable"] = "Events",
        ["LuckySpin_Enable"] = "LuckySpin",
        ["PublishSong_Enable"] = "PublishSong",
        ["isUseGoogleLogin"] = "Secondary Login Method",
        ["isUseRhythmToolToGetBPM"] = "New Config",
    };

    private readonly Dictionary<int, Component> shown = new();
    private readonly Stack<UIHeader> freeHeaders = new();
    private readonly Stack<UICheckBox> freeChecks = new();
    private readonly Stack<UITextBox> freeTexts = new();
    private float[] rowTops = Array.Empty<float>();
    private Routine messageRoutine;
    private bool bound;

    public static string GetLocalConfigPath() => RemoteConfig.LocalConfigPath;

    /// <summary>
    /// The settings the editor lists: those of <see cref="RemoteConfig.GetAllField"/>, with the
    /// secret ones put back at their places, so the access code can be replaced (never shown).
    /// </summary>
    public static List<FieldInfo> EditableFields()
    {
        var list = RemoteConfig.GetAllField();
        foreach (var name in RemoteConfig.SecretSettings)
        {
            var secret = RemoteConfig.FindSetting(name);
            if (secret == null) continue;
            int at = list.FindIndex(1, f => f.MetadataToken > secret.MetadataToken);
            list.Insert(at < 0 ? list.Count : at, secret);
        }
        return list;
    }

    private void Bind()
    {
        if (bound) return;
        bound = true;
        btnClose?.onClick.AddListener(BtnCloseOnClick);
        btnSearch?.onClick.AddListener(BtnSearchOnClick);
        btnShareFileLocal?.onClick.AddListener(BtnShareFileLocalOnClick);
        ifSearch?.onValueChanged.AddListener(ShowSearch);
        scrollerData?.onValueChanged.AddListener(_ => RefreshVisible());
    }

    public void Show()
    {
        Bind();
        gameObject.SetActive(true);
        if (ifSearch.IsAlive()) ifSearch.SetTextWithoutNotify("");
        LoadData(null);
    }

    public void Hide() => gameObject.SetActive(false);

    public bool IsShown => gameObject.ActiveSelf;

    /// <summary>Rows for a search (none or empty: every setting, with headers).</summary>
    public void LoadData(string search)
    {
        string s = (search ?? "").ToUpperInvariant();
        data = new List<RowDataRemote>();
        foreach (var f in EditableFields())
        {
            if (s.Length == 0 && headerData.TryGetValue(f.Name, out var title)) data.Add(new RowDataRemote { name = title });
            if (s.Length == 0 || f.Name.ToUpperInvariant().Contains(s, StringComparison.Ordinal)) data.Add(new RowDataRemote { name = f.Name, fieldInfo = f });
        }
        ReloadData();
    }

    public static float GetCellViewSize(RowDataRemote row) => row.IsHeader ? HeaderRowHeight : FieldRowHeight;

    private void ReloadData()
    {
        foreach (var index in shown.Keys.ToList()) Recycle(index);
        rowTops = new float[data.Count + 1];
        for (int i = 0; i < data.Count; i++) rowTops[i + 1] = rowTops[i] + GetCellViewSize(data[i]);
        if (scrollerData.IsAlive() && scrollerData.content.IsAlive())
        {
            var c = scrollerData.content;
            c.sizeDelta = new Vector2(c.sizeDelta.X, rowTops[^1]);
            c.anchoredPosition = new Vector2(c.anchoredPosition.X, 0);
            scrollerData.StopMovement();
        }
        RefreshVisible();
    }

    protected override void LateUpdate() => RefreshVisible();

    /// <summary>Gives cells to the rows in view and takes them from the rows that left it.</summary>
    public void RefreshVisible()
    {
        if (!scrollerData.IsAlive() || !scrollerData.content.IsAlive()) return;
        float top = Math.Max(0f, scrollerData.content.anchoredPosition.Y);
        var view = scrollerData.viewport.IsAlive() ? scrollerData.viewport : (RectTransform)scrollerData.transform;
        float bottom = top + view.rect.height;
        for (int i = 0; i < data.Count; i++)
        {
            bool visible = rowTops[i + 1] > top && rowTops[i] < bottom;
            if (visible && !shown.ContainsKey(i)) shown[i] = CellFor(i);
            else if (!visible && shown.ContainsKey(i)) Recycle(i);
        }
    }

    /// <summary>The cell showing row <paramref name="index"/>, or none while it is out of view.</summary>
    public Component CellAt(int index) => shown.TryGetValue(index, out var c) ? c : null;

    /// <summary>The cell showing the setting of that name, or none while it is out of view.</summary>
    public UIComponent CellOf(string field) =>
        shown.Values.OfType<UIComponent>().FirstOrDefault(c => c.fieldInfo?.Name == field);

    private Component CellFor(int index)
    {
        var row = data[index];
        var parent = scrollerData.content;
        Component cell;
        if (row.IsHeader)
        {
            var h = freeHeaders.Count > 0 ? freeHeaders.Pop() : prefUIHeader(parent);
            h.Init(row.name);
            cell = h;
        }
        else if (row.fieldInfo.FieldType == typeof(bool))
        {
            var c = freeChecks.Count > 0 ? freeChecks.Pop() : prefUICheckBox(parent);
            c.Init(row.fieldInfo, null);
            cell = c;
        }
        else
        {
            var t = freeTexts.Count > 0 ? freeTexts.Pop() : prefUiTextBox(parent);
            t.Init(row.fieldInfo, OnResult);
            cell = t;
        }
        var rt = (RectTransform)cell.transform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, GetCellViewSize(row));
        rt.anchoredPosition = new Vector2(0, -rowTops[index]);
        cell.gameObject.SetActive(true);
        return cell;
    }

    private void Recycle(int index)
    {
        if (!shown.Remove(index, out var cell) || !cell.IsAlive()) return;
        // Deactivating ends a running edit first, so a typed value is applied before the cell is reused.
        cell.gameObject.SetActive(false);
        switch (cell)
        {
            case UIHeader h: freeHeaders.Push(h); break;
            case UICheckBox c: freeChecks.Push(c); break;
            case UITextBox t: freeTexts.Push(t); break;
        }
    }

    // --- messages and search -----------------------------------------------------------------------

    public void OnResult(string message)
    {
        if (!txtMessage.IsAlive()) return;
        txtMessage.text = message ?? "";
        txtMessage.transform.parent?.gameObject.SetActive(true);
        if (messageRoutine != null) StopCoroutine(messageRoutine);
        messageRoutine = StartCoroutine(HideMessage());
    }

    public string ShownMessage =>
        txtMessage.IsAlive() && (txtMessage.transform.parent?.gameObject.ActiveSelf ?? false) ? txtMessage.text : null;

    private IEnumerator HideMessage()
    {
        yield return new WaitForSecondsRealtime(MessageSeconds);
        messageRoutine = null;
        if (txtMessage.IsAlive()) txtMessage.transform.parent?.gameObject.SetActive(false);
    }

    public void ShowSearch(string text)
    {
        text ??= "";
        if (ifSearch.IsAlive() && ifSearch.text.Trim() != text) ifSearch.SetTextWithoutNotify(text);
        LoadData(text);
    }

    public void BtnSearchOnClick()
    {
        string text = ifSearch.IsAlive() ? ifSearch.text.Trim() : "";
        Log.Info("BtnSearchOnClick: " + text);
        ShowSearch(text);
    }

    // --- close, save and share ---------------------------------------------------------------------

    public void BtnCloseOnClick()
    {
        bool homeMissing = RemoteConfig.instance.IsAlive() && RemoteConfig.instance.isEnableUI2
            ? World.Current.Scenes.ActiveSceneName != Util.GetHomeScene()
            : !HomeManager.instance.IsAlive();
        if (homeMissing) Util.GoHome();
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        // A focused box applies its text before the file is written.
        if (UiInput.currentSelected.IsAlive()) UiInput.SetSelected(null);
        SaveLocalConfig();
        Hide();
    }

    public static void SaveLocalConfig()
    {
        var rc = RemoteConfig.instance;
        if (!rc.IsAlive()) return;
        PlayerPrefs.SetInt(RemoteConfig.KeyEnableRemoteSync, rc.enableRemoteSync ? 1 : 0);
        PlayerPrefs.Save();
        if (!rc.enableRemoteSync) rc.SaveLocalConfig(GetLocalConfigPath());
    }

    public void BtnShareFileLocalOnClick()
    {
        string path = GetLocalConfigPath();
        if (!File.Exists(path))
        {
            Log.Warning("[btnShareFileLocalOnClick] no ConfigLocal file to share!");
            return;
        }
        ShareServices.Sheet?.Share(path, ResultShare.ProductName, RemoteConfig.LocalConfigName);
    }
}
