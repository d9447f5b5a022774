using Cadence.Engine;

namespace Cadence.Game.Menus;

/// <summary>The intro of every zen run; its play button starts the run at once, while the popup is still sliding away.</summary>
public class ZenIntro : PopupUI
{
    public static ZenIntro instance { get => SingleInstance<ZenIntro>.Value; set => SingleInstance<ZenIntro>.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlayClick() => Close(() =>
    {
        if (GameController.controller.IsAlive()) GameController.controller.ZenModeStart();
    });
}
