using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The tabbed home's two backgrounds, the normal one and the VIP one, crossfaded. Leaving the
/// home menu for the shop or the search keeps whether the home showed the VIP background, so
/// coming back brings it back.
/// </summary>
public class HomeUI2Bgs : Singleton<HomeUI2Bgs>
{
    public const float FadeTime = 0.3f;

    public Image bgVip, bgNormal;
    public bool isVipBg;
    public bool prevewStateVip;
    public BottomMenuScript.Type prevewType = BottomMenuScript.Type.Home;

    public void SwitchMenu(BottomMenuScript.Type type)
    {
        if (type == BottomMenuScript.Type.Home) SwitchBG(prevewStateVip);
        else
        {
            if (prevewType == BottomMenuScript.Type.Home) prevewStateVip = isVipBg;
            SwitchBG(false);
        }
        prevewType = type;
    }

    public void SwitchBG(bool isVip)
    {
        if (isVipBg == isVip) return;
        isVipBg = isVip;
        StopAllCoroutines();
        StartCoroutine(Crossfade(isVip ? bgNormal : bgVip, isVip ? bgVip : bgNormal));
    }

    private IEnumerator Crossfade(Image from, Image to)
    {
        if (from != null)
        {
            from.TweenKill();
            from.gameObject.SetActive(true);
            from.color = from.color.WithAlpha(1f);
            from.TweenFade(0f, FadeTime);
        }
        if (to != null)
        {
            to.TweenKill();
            to.gameObject.SetActive(true);
            to.color = to.color.WithAlpha(0f);
            to.TweenFade(1f, FadeTime);
        }
        yield return new WaitForSeconds(FadeTime);
        if (from != null) from.gameObject.SetActive(false);
    }
}
