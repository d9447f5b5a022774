using Cadence.Engine;

namespace Cadence.Game.Menus;

// Stand-in until the social sign-in lands: the sign-in row says it is not available yet.
public partial class AchievementItem
{
    [StandIn]
    private static void StandInFacebookLogin()
    {
        Log.Info("[stub] social sign-in is not available yet");
        Util.ShowSmallMessage(LocalizationManager.GetLocalizedValue("SIGN_IN_UNAVAILABLE"));
    }
}
