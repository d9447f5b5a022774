/*
 * Checks that a developer reset brings the log viewer back to the deployment's setting, whatever
 * the player had chosen. The game is started, the viewer is shown or hidden, and the reset is run
 * from the developer panel. Afterwards the viewer, the configuration and a newly opened panel must
 * agree.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.Services.DevPanel;
using Xunit;

namespace Cadence.Tests.Core.SceneFlow;

/// <summary>The log viewer's switch and its LOG button agree through a developer reset of the whole game.</summary>
public sealed class LogViewerResetTests : SceneFlowFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_puts_the_switch_and_the_LOG_button_back_as_at_a_first_start(bool switchedOn)
    {
        GameBootstrap.Start(new LaunchOptions { Headless = true, DataFolder = Path.Combine(root, "data") });
        // Waits for the fade to end as well as for the scene, since a request made during a change
        // would be dropped.
        Assert.True(StepUntil(() => SceneManager.ActiveSceneName != InitScene.Name && SceneFader.instance.IsAlive() && !SceneFader.instance.isAnimated, 3000));
        var cfg = Configuration.instance;
        if (switchedOn) cfg.ChangeEnableLogViewer();
        LogViewerSwitch.instance.Show();
        if (!switchedOn) LogViewerSwitch.instance.Hide();

        PlayerPrefs.SetInt("IsAdmin", 1);
        var panel = Util.ShowPopUp("DevInfo").GetComponent<DevInfo>();
        StepSeconds(0.5f);
        panel.ResetGame();
        Assert.True(StepUntil(() => SceneManager.ActiveSceneName != InitScene.Name && SceneFader.instance.IsAlive() && !SceneFader.instance.isAnimated, 3000));
        StepSeconds(1f);

        bool shown = LogViewerSwitch.instance.logViewer.gameObject.ActiveInHierarchy;
        // Compared with the deployment's value, not with switchedOn, so both cases expect the same
        // result.
        Assert.Equal(DeploymentSettings.Current.isEnableLogViewer, shown);
        Assert.Equal(shown, Configuration.instance.isEnableLogViewer);
        PlayerPrefs.SetInt("IsAdmin", 1);
        panel = Util.ShowPopUp("DevInfo").GetComponent<DevInfo>();
        StepSeconds(0.5f);
        Assert.Equal(shown, panel.IsOn("LogViewer"));
    }
}
