/*
 * A popup that registers itself as the current instance and sets gravity in Awake, then fills in
 * its text and reports the event in Start.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Menus;

/// <summary>The new-challenge notice: tells how many challenges a player unlocks next.</summary>
public class UnlockChallenge : PopupUI
{
    public static UnlockChallenge instance { get => SingleInstance<UnlockChallenge>.Value; set => SingleInstance<UnlockChallenge>.Value = value; }

    public Text desc;

    public UnlockChallenge() => destroyOnClose = true;

    protected override void Awake()
    {
        instance = this;
        // Gravity is a global setting, so this reaches beyond the popup.
        Physics.gravity = new Vector3(0f, -9.8f, 0f);
    }

    protected override void OnDestroy()
    {
        // A newer popup may have taken the slot already, and its registration must survive.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // Without a live config the built-in values supply the count.
        int n = (RemoteConfig.instance ?? RemoteConfig.BuiltIn).Unlock_NewChallenge;
        if (desc != null) desc.text = LanguageRelabel.Filled("NEW_CHALLENGE_DESC", InvariantText.Format(n));
        AnalyticHelper.FireEvent(FIRE_EVENT.Challenge_Start);
    }
}
