using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The tabbed home's bottom bar: home, shop and search. It only marks the chosen tab (a highlight
/// slides under it, its icon rises and lights up); the home panel owns what each tab does.
/// </summary>
public class BottomMenuScript : Behaviour
{
    public enum Type { Home = 0, Shop = 1, Search = 2 }

    /// <summary>The bar's height, kept free below the main content while the bar shows.</summary>
    public static float heightBottomMenu = 75f;

    public Transform tfHighlightButton;
    public Button btnHome, btnShop, btnSearch;
    public Image imgIconHome, imgIconShop, imgIconSearch;
    public float timeAnimation = 0.5f;
    public float localYIconOn = 13.6f, localYIconOff = 1.3f;
    public Color colorOn = Color.white, colorOff = new(0.827f, 0.486f, 1f, 1f);

    public Action BtnHomeOnClick, btnShopOnClick, BtnSearchOnClick;

    /// <summary>The tab last highlighted.</summary>
    public Type highlighted { get; private set; } = Type.Home;

    protected override void Awake()
    {
        btnHome?.onClick.AddListener(() => BtnHomeOnClick?.Invoke());
        btnShop?.onClick.AddListener(() => btnShopOnClick?.Invoke());
        btnSearch?.onClick.AddListener(() => BtnSearchOnClick?.Invoke());
    }

    protected override void Start() => HighLight(Type.Home);

    public void Show(bool isShow) => gameObject.SetActive(isShow);

    public void HighLight(Type type)
    {
        Button chosen;
        switch (type)
        {
            case Type.Home: chosen = btnHome; break;
            case Type.Shop: chosen = btnShop; break;
            case Type.Search: chosen = btnSearch; break;
            default: return;
        }
        highlighted = type;
        if (tfHighlightButton != null && chosen != null)
        {
            tfHighlightButton.TweenKill();
            tfHighlightButton.TweenMoveX(chosen.transform.position.X, timeAnimation);
        }
        Mark(imgIconHome, type == Type.Home);
        Mark(imgIconShop, type == Type.Shop);
        Mark(imgIconSearch, type == Type.Search);
    }

    private void Mark(Image icon, bool on)
    {
        if (icon == null) return;
        icon.TweenKill();
        icon.rectTransform.TweenKill();
        icon.rectTransform.TweenAnchorPosY(on ? localYIconOn : localYIconOff, timeAnimation);
        icon.TweenColor(on ? colorOn : colorOff, timeAnimation);
    }
}
