using System.Collections;
using Cadence.Engine;
using Cadence.Engine.Tweening;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>A tip placed in the play scene: it fades in, and three seconds later leads to the result screen and removes itself.</summary>
public class TouchTip : Behaviour
{
    public Image overlay;
    public Text title;
    public Text text;

    protected override void OnEnable() => StartCoroutine(Run());

    private static void FadeIn(Graphic g)
    {
        if (!g.IsAlive()) return;
        float target = g.color.a > 0f ? g.color.a : 1f;
        g.TweenKill();
        g.alpha = 0f;
        g.TweenFade(target, 2f).SetUnscaled();
    }

    private IEnumerator Run()
    {
        FadeIn(overlay);
        FadeIn(title);
        FadeIn(text);
        yield return new WaitForSecondsRealtime(3f);
        if (UIController.ui.IsAlive() && UIController.ui.gameover.IsAlive()) UIController.ui.ShowGameOver();
        Destroy(gameObject);
    }
}
