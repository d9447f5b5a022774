using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>One ball of the shop's ball sub-tab: its picture, its selection mark and its lock (video or price).</summary>
public class CharacterUI2Script : Behaviour
{
    public int id;
    public GameObject prefPlayer;
    public Button btnSelectPlayer;
    public GameObject objSelect, objLock, objLockVideo, objLockPurchase;
    public Text txtPriceBall;

    /// <summary>The sub-tab that the cells report to; found by the first cell made.</summary>
    public static BallListUI2 ballList
    {
        get => SingleInstance<BallListUI2>.Value.IsAlive() ? SingleInstance<BallListUI2>.Value : null;
    }

    private BallListUI2 owner;

    protected override void Awake()
    {
        btnSelectPlayer?.onClick.AddListener(BtnClickOnClick);
        owner = GetComponentInParent<BallListUI2>();
    }

    public void BtnClickOnClick()
    {
        Log.Info("[btnClickOnClick] " + id);
        (owner.IsAlive() ? owner : ballList)?.Click(this);
    }

    public void SetLock(bool isLock, bool isLockByVideo)
    {
        objLock?.SetActive(isLock);
        if (!isLock) return;
        objLockVideo?.SetActive(isLockByVideo);
        objLockPurchase?.SetActive(!isLockByVideo);
        if (txtPriceBall != null) txtPriceBall.text = InvariantText.Format((RemoteConfig.instance ?? RemoteConfig.BuiltIn).Price_Ball);
    }

    public void SetSelected(bool isSelected) => objSelect?.SetActive(isSelected);
}
