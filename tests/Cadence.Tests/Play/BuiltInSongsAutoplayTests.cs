using Cadence.Engine.Audio;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Play;

public class BuiltInSongsAutoplayTests
{
    private static string SongFile(string path) => Path.Combine(AppContext.BaseDirectory, "assets", "songs", path);

    [Theory]
    [InlineData("cadence_morning_glass")]
    [InlineData("cadence_paper_skyline.mp3")]
    [InlineData("Tidewalk Lights")]
    [InlineData("assets/songs/cadence_pocket_rocket.mp3")]
    public void EveryBuiltInSong_PlaysThroughWithAutoplay_LandingEveryPlatform(string nameOrPath)
    {
        var run = PlayTestKit.NewRunner();
        run.Source.FrameDelta = 1f / 60f;
        var result = HeadlessPlay.RunBuiltInSong(run, nameOrPath);
        Assert.Null(result.error);
        Assert.True(result.completed, result.ToString());
        Assert.True(SongFiles.IsBuiltIn(result.song), result.song);
        // One platform per note, the finish platform included; a fall would end the run short of it.
        Assert.True(result.notes > 40, result.ToString());
        Assert.Equal(result.notes, result.landings);
        // The automatic player aims at each platform's centre, moving ones included.
        Assert.Equal(result.notes, result.perfectMax);
        Assert.Equal(3, result.stars);
        // The notes come from the song's own note file, so they end within its music.
        var last = NotesManager.instance.noteDatas[^1].timeAppear;
        Assert.InRange(last, 0f, Mp3Info.DurationSeconds(SongFile(result.song)));
    }

    [Theory]
    [InlineData("cadence_unknown_song")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    public void UnknownSong_RunsNothingAndSaysWhy(string nameOrPath)
    {
        var run = PlayTestKit.NewRunner();
        var result = HeadlessPlay.RunBuiltInSong(run, nameOrPath);
        Assert.False(result.completed);
        Assert.Contains("no built-in song", result.error);
        Assert.Null(GameController.controller);
    }
}
