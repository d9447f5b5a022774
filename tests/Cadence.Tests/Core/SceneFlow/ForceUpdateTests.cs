/*
 * Checks that the update popup opens only when it is switched on and the remote version is higher
 * than the app's. Check compares the version parts as numbers, so 1.10 beats 1.9, and marks the
 * configuration when it opens.
 */
using Xunit;
using Cadence.Engine;
using Cadence.Game;

namespace Cadence.Tests.Core.SceneFlow;

public sealed class ForceUpdateTests : SceneFlowFixture
{
    [Theory]
    [InlineData(1, "1.2", "1.0", true)]
    [InlineData(2, "1.10", "1.9", true)]   // compared as numbers, not as text
    [InlineData(1, "1.0", "1.0", false)]
    [InlineData(1, "0.9", "1.0", false)]
    [InlineData(0, "9.0", "1.0", false)]   // switched off
    [InlineData(1, "x.y", "1.0", false)]   // unreadable: logged, nothing opens
    public void The_check_opens_the_popup_once_when_the_remote_version_is_higher(int mode, string latest, string app, bool opens)
    {
        var rc = new GameObject("RemoteConfig").AddComponent<RemoteConfig>();
        var config = new GameObject("Configuration").AddComponent<Configuration>();
        rc.ForceUpdate = mode;
        rc.LatestVersion = latest;

        Assert.Equal(opens, ForceUpdate.Check(app));
        Assert.Equal(opens, config.isShowedForceUpdate);
        // In the opening cases the mark set by the first call blocks this one.
        Assert.False(ForceUpdate.Check(app)); // never twice in a run
    }
}
