using Cadence.Engine;

namespace Cadence.Game.Menus.Tabbed;

/// <summary>
/// The input block held by entry animations, counted: several animations may run at once (a
/// panel's own start and the component's start on activation), and the player gets input back
/// only when the last of them has ended, not when the first one does.
/// </summary>
public static class UiAnimationInputBlock
{
    private static int holders;
    private static bool blockedThroughFader;
    private static bool pushedDirectly;

    public static int Holders => holders;

    public static void Acquire()
    {
        if (holders++ > 0) return;
        var fader = SceneFader.instance;
        if (fader.IsAlive())
        {
            blockedThroughFader = true;
            fader.BlockUserInput(true);
        }
        else
        {
            pushedDirectly = true;
            Input.PushBlock();
        }
    }

    public static void Release()
    {
        if (holders == 0) return;
        if (--holders > 0) return;
        // A fader made after the block was taken holds none: only the one that blocked unblocks.
        if (blockedThroughFader && SceneFader.instance.IsAlive()) SceneFader.instance.BlockUserInput(false);
        if (pushedDirectly) Input.PopBlock();
        blockedThroughFader = false;
        pushedDirectly = false;
    }
}
