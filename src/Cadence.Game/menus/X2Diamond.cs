using System.Globalization;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>
/// The double-diamonds offer for a finished run: a rewarded video credits the run's diamonds once
/// more. It is only offered for runs whose diamonds the result screen does not double itself,
/// which no run of this game is, so it stays behind its switch.
/// </summary>
public class X2Diamond : PopupUI
{
    public static X2Diamond instance { get => SingleInstance<X2Diamond>.Value; set => SingleInstance<X2Diamond>.Value = value; }

    public Text diamondText;
    public float diamondUpdate;
    public bool awaitingVideo { get; private set; }

    public X2Diamond() => destroyOnClose = true;

    private static int RunDiamonds => GameController.controller.IsAlive() ? GameController.controller.diamond : 0;

    protected override void Start()
    {
        AnalyticHelper.SetPopup(LOCATION_NAME.X2Diamond);
        instance = this;
        Show("+" + RunDiamonds.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void Show(string s)
    {
        if (diamondText.IsAlive()) diamondText.text = s;
    }

    protected override void Update()
    {
        int d = RunDiamonds;
        if (diamondUpdate < d)
        {
            diamondUpdate += Time.unscaledDeltaTime * d;
            Show("+" + Math.Round(diamondUpdate, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture));
        }
        else Show("+" + d.ToString(CultureInfo.InvariantCulture));
    }

    public void X2Diamond_Click()
    {
        AnalyticHelper.Button_Click(BUTTON_NAME.Get_Diamond_Home);
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        if (awaitingVideo || !AdsManager.instance.IsAlive()) return;
        awaitingVideo = true;
        AdsManager.instance.ShowRewardAds(VIDEOREWARD.X2DIAMOND, null, true, ok =>
        {
            if (!this.IsAlive()) return;
            if (ok) X2DiamondFinish();
            else awaitingVideo = false;
        });
    }

    /// <summary>The grant of the video this popup asked for.</summary>
    public void X2DiamondFinish()
    {
        if (!awaitingVideo) return;
        awaitingVideo = false;
        var gc = GameController.controller;
        if (gc.IsAlive())
        {
            if (gc.diamond > 0) TopBar.UpdateDiamond(gc.diamond, nameof(Income_Type.VIDEO_X2));
            gc.diamond *= 2;
        }
        Close();
    }
}
