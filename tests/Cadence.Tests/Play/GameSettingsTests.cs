using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class GameSettingsTests
{
    private static Cadence.Engine.Hosting.HeadlessRunner Runner;

    private static GameSettings Open(bool admin)
    {
        var run = Runner = PlayTestKit.NewRunner();
        PlayTestKit.RC.EndlessMode = "OFF";
        PlayerPrefs.SetInt("IsAdmin", admin ? 1 : 0);
        PlayTestKit.LoadScene(run, PlayTestKit.MakeSong(120f), HeadlessPlay.NotesFromTimes(PlayTestKit.BeatTimes(120f, 20f, 0)), autoPlay: false);
        return GameSettings.Open(UIController.ui.transform);
    }

    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-1.2f, "-1")]
    public void SliderLabel_RoundsHalvesToEven_StoredValueStaysExact(float value, string label)
    {
        var gs = Open(false);
        gs.slider = value;
        gs.Slider_Change();
        Assert.Equal(label, gs.slideValueText);
        gs.Close();
        Assert.Equal(value, GameSettings.GetTouchSensitive_User());
    }

    [Fact]
    public void NonAdministrator_SeesNoTempoOrFilterFields()
    {
        Assert.False(Open(false).fieldsShown);
        var admin = Open(true);
        Assert.True(admin.fieldsShown);
        Assert.Equal("120", admin.bpm);
        Assert.Equal("0.32;0.17;0.1", admin.filter);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-90")]
    [InlineData("fast")]
    public void TempoEntryThatIsNotPositive_IsRefusedAndTheRunKept(string entry)
    {
        var gs = Open(true);
        GameController.controller.score = 12;
        gs.bpm = entry;
        gs.bpm_change();
        Assert.Equal(120f, Spawner.s.bpm);
        Assert.Equal(12, GameController.controller.score);
    }

    [Fact]
    public void TempoOverride_RebuildsTheRunAtTheNewSpacing()
    {
        var gs = Open(true);
        GameController.controller.score = 12;
        gs.bpm = "150";
        gs.bpm_change();
        Assert.Equal(150f, Spawner.s.bpm);
        Assert.Equal(0, GameController.controller.score);
        var z = Spawner.s.platformManager.Blocks.Select(b => b.transCache.position.Z).OrderBy(v => v).ToList();
        Assert.Equal(0.5f * PlayTestKit.RC.BallSpeed * 1.5f, z[2] - z[1], 3);
        Assert.Equal(150f, PlayerPrefs.GetFloat(NotesManager.instance.song.path + "bpm", 0f));
    }

    [Fact]
    public void FilterOverride_NeedsThreeGaps()
    {
        var gs = Open(true);
        gs.filter = "0.4";
        gs.filter_change();
        Assert.Null(NotesManager.instance.song.filter);
        gs.filter = "0.4;0.2;0.1";
        gs.filter_change();
        Assert.Equal("0.4;0.2;0.1", NotesManager.instance.song.filter);
    }

    [Fact]
    public void SongDetailsButton_HandsThePopupTheSong_AndATapWhileItIsOpenStartsNoRun()
    {
        Open(false).Close();
        new GameObject("PopupManager").AddComponent<PopupManager>();
        PopupManager.RegisterTemplate(new Prefab("SongDetails", parent =>
        {
            var go = GameObject.CreateUI("SongDetails", parent);
            go.AddComponent<SongDetails>();
            return go;
        }));
        try
        {
            UIController.ui.ShowSongDetails();
            Assert.NotNull(SongDetails.instance);
            Assert.Same(NotesManager.instance.song, SongDetails.instance.song);
            PlayTestKit.TapCentre(Runner);
            Assert.Equal(GameStatus.DIE, GameController.controller.game);
        }
        finally { PopupManager.ClearRegisteredTemplates(); }
    }
}
