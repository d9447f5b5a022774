using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser;

/// <summary>
/// The song list's search bar: a text field and a search button. Every change of the field
/// rebuilds the list for the current tag, keeping the songs whose names contain the trimmed
/// text. The list decides when the bar shows and where it sits; the bar only slides itself in
/// and out.
/// </summary>
public class SongSearchScript : Behaviour
{
    public float timeAnimation = 0.3f;
    public InputField ifSearch;
    public Button btnSearch;
    public float topSafe;
    public bool isDoing;
    public Image[] images = Array.Empty<Image>();
    public Text[] texts = Array.Empty<Text>();
    private bool bound;

    protected override void Awake()
    {
        texts = gameObject.GetComponentsInChildren<Text>(true);
        Bind();
    }

    protected override void Start()
    {
        Bind();
        topSafe = SafeArea.GetTopDistance(transform);
    }

    private void Bind()
    {
        if (bound) return;
        bound = true;
        if (btnSearch.IsAlive()) btnSearch.onClick.AddListener(BtnSearchOnClick);
        if (ifSearch.IsAlive()) ifSearch.onValueChanged.AddListener(IfSearchOnValueChanged);
    }

    public void IfSearchOnValueChanged(string value) => SearchKeyword(value);

    public void BtnSearchOnClick() => SearchKeyword(null);

    /// <summary>Applies the field's current text to the list (the argument is not used).</summary>
    public void SearchKeyword(string keyword)
    {
        string k = (ifSearch.IsAlive() ? ifSearch.text : "")?.Trim() ?? "";
        var list = SongList.instance;
        bool anchored = list.IsAlive() && list.isAnchorTopMenu;
        if (k.Length == 0 && !anchored)
        {
            SetActive(false);
            if (list.IsAlive()) list.isSongDown = false;
        }
        else if (list.IsAlive()) list.isSongDown = true;
        if (!list.IsAlive()) return;
        list.BuidList(SongList.selectedTag, false, k);
        list.ScrollToTopBar();
    }

    public bool IsShowed() => gameObject.ActiveInHierarchy;

    public bool IsEmptySearch() => string.IsNullOrEmpty((ifSearch.IsAlive() ? ifSearch.text : "")?.Trim());

    public void SetActive(bool isShow) => gameObject.SetActive(isShow);

    public void ShowTexts(bool isShow)
    {
        foreach (var t in texts) if (t.IsAlive()) t.enabled = isShow;
    }

    public void ClearKeyword()
    {
        if (ifSearch.IsAlive()) ifSearch.text = "";
    }

    /// <summary>Moves a shown bar under the list's sticking holder; true when it moved.</summary>
    public bool ResetParent()
    {
        var holder = SongList.instance.IsAlive() ? SongList.instance.tfExtendData : null;
        if (!IsShowed() || holder == null || transform.parent == holder) return false;
        transform.SetParent(holder, false);
        SetTopPos(-70f);
        return true;
    }

    private void SetTopPos(float y)
    {
        var rt = rectTransform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(0, y);
    }

    /// <summary>Slides the bar in under the strip.</summary>
    public void Show()
    {
        if (isDoing || gameObject.ActiveSelf) return;
        isDoing = true;
        SetActive(true);
        ShowTexts(false);
        SetTopPos(topSafe + 70f);
        rectTransform.TweenAnchorPosY(-70f, timeAnimation).SetTarget(this).OnComplete(() =>
        {
            ShowTexts(true);
            isDoing = false;
        });
        foreach (var img in images)
        {
            if (!img.IsAlive()) continue;
            float a = img.color.a <= 0f ? 1f : img.color.a;
            img.color = img.color.WithAlpha(0f);
            img.TweenFade(a, timeAnimation / 2f).SetDelay(timeAnimation / 2f).SetTarget(this);
        }
    }

    /// <summary>Slides an empty bar out; a bar holding text stays.</summary>
    public void Hide()
    {
        if (isDoing || !gameObject.ActiveSelf || !IsEmptySearch()) return;
        var holder = SongList.instance.IsAlive() ? SongList.instance.tfExtendData : null;
        if (transform.parent != holder)
        {
            SetActive(false);
            return;
        }
        isDoing = true;
        ShowTexts(false);
        var fades = new List<(Image img, float a)>();
        foreach (var img in images)
        {
            if (!img.IsAlive()) continue;
            fades.Add((img, img.color.a));
            img.TweenFade(0f, timeAnimation / 2f).SetTarget(this);
        }
        rectTransform.TweenAnchorPosY(topSafe + 70f, timeAnimation).SetTarget(this).OnComplete(() =>
        {
            SetActive(false);
            // The images get their colour back for the next slide in.
            foreach (var (img, a) in fades) if (img.IsAlive()) img.color = img.color.WithAlpha(a);
            ShowTexts(true);
            isDoing = false;
        });
    }

    protected override void OnDisable()
    {
        if (isDoing)
        {
            Tween.Kill(this, true);
            isDoing = false;
        }
    }
}
