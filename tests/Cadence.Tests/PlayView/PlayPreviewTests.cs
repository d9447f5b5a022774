/*
 * Covers how PlayPreview finds a song and starts a run from one call. The lookup theory passes its
 * own two-song catalogue, while the start tests build a runner first, since StartIfUnhandled works
 * on the static scene and controller state that the runner's steps then advance.
 */
using Cadence.Engine;
using Cadence.Game;
using Cadence.Tests.Play;
using Xunit;

namespace Cadence.Tests.PlayView;

public class PlayPreviewTests
{
    private static OrderedDictionary<string, Song> Catalogue() => new()
    {
        ["cadence_morning_glass.mp3"] = new Song { path = "cadence_morning_glass.mp3", name = "Morning Glass" },
        ["cadence_paper_skyline.mp3"] = new Song { path = "cadence_paper_skyline.mp3", name = "Paper Skyline" },
    };

    /// <summary>
    /// A name matches as the full path, as the path without its extension, or as the title with
    /// case and outer blanks ignored. An empty or unknown name gives null, not the first song.
    /// </summary>
    [Theory]
    [InlineData("cadence_paper_skyline.mp3", "cadence_paper_skyline.mp3")]
    [InlineData("cadence_paper_skyline", "cadence_paper_skyline.mp3")]
    [InlineData("morning glass", "cadence_morning_glass.mp3")]
    [InlineData("  Morning Glass ", "cadence_morning_glass.mp3")]
    [InlineData("no such song", null)]
    [InlineData("", null)]
    public void FindsASongByPathStemOrTitle(string name, string expected) =>
        Assert.Equal(expected, PlayPreview.FindSong(Catalogue(), name)?.path);

    [Fact]
    public void BuiltInSongOpensThePlaySceneAndAutoplayStartsTheRun()
    {
        var run = PlayTestKit.NewRunner();
        // True means that this call opened the scene; the run itself goes live only in later
        // steps.
        Assert.True(PlayPreview.StartIfUnhandled("cadence_morning_glass.mp3", true));
        Assert.Equal(PlaySceneBuilder.SceneName, SceneManager.ActiveSceneName);
        Assert.True(NotesManager.instance.noteCount > 10);
        // Waits for the music, at most a few seconds, then starts as the start tap would.
        for (int i = 0; i < 400 && GameController.controller.game != GameStatus.LIVE; i++) run.Step();
        Assert.Equal(GameStatus.LIVE, GameController.controller.game);
        run.Step(300);
        Assert.True(GameController.controller.landingCount > 0);
        // A second call finds the run open and leaves it alone.
        Assert.False(PlayPreview.StartIfUnhandled("cadence_morning_glass.mp3", true));
    }

    [Fact]
    public void UnknownSongOpensNothing()
    {
        PlayTestKit.NewRunner();
        // Autoplay is requested here too, so a false result shows that the lookup fails before any
        // scene is opened.
        Assert.False(PlayPreview.StartIfUnhandled("not_a_song.mp3", true));
        Assert.NotEqual(PlaySceneBuilder.SceneName, SceneManager.ActiveSceneName);
    }
}
