/*
 * Ends a download by returning to the home view, and switches screen sleep off and on around one
 * when the remote setting allows it.
 */
using Cadence.Engine;

namespace Cadence.Game;

// Stub: the members of the scene fader that the back key reads and calls.
public partial class SceneFader
{
    public bool isAnimated;
    public GameObject loadingBar;
    public int abortCalls;

    public void AbortDownload()
    {
        abortCalls++;
        isAnimated = false;
        // A live home manager can show its view directly; without one, Util.GoHome is called.
        if (HomeManager.instance.IsAlive()) HomeManager.instance.ShowHome();
        else Util.GoHome();
    }

    public void PreventScreenSleep()
    {
        if (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.preventSleepOnDownload) Screen.sleepAllowed = false;
    }

    public void ResumeScreenSleep()
    {
        if (RemoteConfig.instance.IsAlive() && RemoteConfig.instance.preventSleepOnDownload) Screen.sleepAllowed = true;
    }
}
