using Xunit;
using Cadence.Engine;
using Cadence.Game;
using Cadence.Tests.Core;

namespace Cadence.Tests.Core.SceneFlow;

public sealed class ThemeFallbackTests : SceneFlowFixture
{
    [Theory]
    // song theme, scenes that exist, the player's theme list, expected scene
    [InlineData(3, "Theme0,Theme3", "5", "Theme3")]
    [InlineData(9, "Theme0,Theme5", "5", "Theme5")]   // own theme missing: another of the player's themes
    [InlineData(9, "Theme0", "7", "Theme0")]          // that one missing too: the last resort
    [InlineData(-1, "Theme0,Theme5", "5", "Theme5")]  // no theme of its own: one from the list
    public void GoToGamePlay_picks_the_songs_theme_then_another_then_Theme0(int songTheme, string scenes, string themeList, string expected)
    {
        foreach (var s in scenes.Split(',')) run.World.Scenes.Register(s, () => { });
        var config = new GameObject("Configuration").AddComponent<Configuration>();
        config.defaultThemeArray = themeList.Split(',').Select(int.Parse).ToArray();
        var rec = new RecordingSceneChanger();
        Util.SceneChanger = rec;

        var song = new Song("t.mp3", "T", 120f, 0f, 0, "OPEN", 0) { theme = songTheme };
        Util.GoToGamePlay(song, SONG_MODE.HARD);

        Assert.Equal(expected, rec.calls.Single().scene);
        Assert.Same(song, rec.calls.Single().song);
        Assert.Equal(SONG_MODE.HARD, song.currentMode);
    }

    [Fact]
    public void GoToGamePlay_without_a_song_or_settings_falls_back_to_Theme0()
    {
        run.World.Scenes.Register("Theme0", () => { });
        var rec = new RecordingSceneChanger();
        Util.SceneChanger = rec;
        Util.GoToGamePlay(null);
        Assert.Equal("Theme0", rec.calls.Single().scene);
    }
}
