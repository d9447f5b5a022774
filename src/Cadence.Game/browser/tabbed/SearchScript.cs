using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>
/// The tabbed home's search panel: a field, suggested queries while the field is empty, and the
/// matching catalogue songs once it is not. Every keystroke searches again; the search button
/// searches for the trimmed text. Reopening the panel starts from an empty field.
/// </summary>
public class SearchScript : TabScript
{
    public Button btnBack;
    public InputField ifSearch;
    public Button btnSearch;
    public GameObject objSuggest;
    public DataSearchScript dataSearchScript;
    public RectTransform rectTransformSearch;
    public TabScript mainHomeScript;

    /// <summary>Room kept under the panel for the home's bottom bar while the bar shows (0 where the panel's parent already stands above the bar).</summary>
    public float bottomMenuRoom = 75f;

    protected override void Start()
    {
        base.Start();
        if (btnSearch.IsAlive()) btnSearch.onClick.AddListener(BtnSearchOnClick);
        if (ifSearch.IsAlive()) ifSearch.onValueChanged.AddListener(ShowSearch);
        if (btnBack.IsAlive()) btnBack.onClick.AddListener(BtnBackOnClick);
    }

    protected override void OnEnable()
    {
        bool bar = (RemoteConfig.instance.IsAlive() ? RemoteConfig.instance : RemoteConfig.BuiltIn).isEnableBottomMenu;
        if (rectTransformSearch.IsAlive()) rectTransformSearch.offsetMin = new Vector2(rectTransformSearch.offsetMin.X, bar ? bottomMenuRoom : 0f);
    }

    public override void Show(Direction fromDirection, Action onShowDone = null, Action onStartHide = null)
    {
        if (objSuggest.IsAlive()) objSuggest.SetActive(true);
        if (dataSearchScript.IsAlive()) dataSearchScript.Hide(Direction.None);
        if (ifSearch.IsAlive()) ifSearch.text = "";
        base.Show(fromDirection, onShowDone, onStartHide);
    }

    public void BtnSearchOnClick()
    {
        string text = ifSearch.IsAlive() ? (ifSearch.text ?? "").Trim() : "";
        Log.Info("BtnSearchOnClick: " + text);
        ShowSearch(text);
    }

    public void ShowSearch(string search)
    {
        if (string.IsNullOrWhiteSpace(search))
        {
            if (objSuggest.IsAlive()) objSuggest.SetActive(true);
            if (dataSearchScript.IsAlive()) dataSearchScript.Hide(Direction.None);
            Log.Info("[ShowSearch] search IsNullOrWhiteSpace");
            return;
        }
        if (ifSearch.IsAlive() && (ifSearch.text ?? "").Trim() != search) ifSearch.text = search;
        if (objSuggest.IsAlive()) objSuggest.SetActive(false);
        if (dataSearchScript.IsAlive()) dataSearchScript.ShowSearch(search);
    }

    /// <summary>Back to the home's main panel (the back button; the back key reaches it through the home's key order).</summary>
    public void BtnBackOnClick()
    {
        if (isUITabMoving) return;
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Hide(Direction.Right);
        if (mainHomeScript.IsAlive()) mainHomeScript.Show(Direction.Left);
        if (UIManager.instance.IsAlive()) UIManager.instance.ShowHomeMenu();
    }
}
