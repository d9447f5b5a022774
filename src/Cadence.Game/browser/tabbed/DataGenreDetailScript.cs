using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Browser.Tabbed;

/// <summary>Plays the entry animation of a genre's song list each time the list shows.</summary>
public class DataGenreDetailScript : Behaviour
{
    public UIAnimation uiAnimation;
    public RectTransform container;
    private bool started;

    protected override void Start()
    {
        started = true;
        if (!uiAnimation.IsAlive()) return;
        if (!container.IsAlive())
        {
            container = FindChild(uiAnimation.transform, "Container");
            if (container.IsAlive()) uiAnimation.SetParentUIList(container);
        }
        uiAnimation.StartCoroutine(uiAnimation.DoStartUIAnimation(true));
    }

    protected override void OnEnable()
    {
        if (started && container.IsAlive() && uiAnimation.IsAlive())
            uiAnimation.StartCoroutine(uiAnimation.DoStartUIAnimation(true));
    }

    /// <summary>The first object named <paramref name="name"/> under <paramref name="root"/>, at any depth.</summary>
    public static RectTransform FindChild(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.gameObject.name == name && c is RectTransform rt) return rt;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
