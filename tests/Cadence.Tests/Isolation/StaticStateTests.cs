/*
 * Checks that StaticState.Reset undoes what a test leaves in static state, by dirtying that state,
 * resetting and comparing. One test covers plain values, a swapped dictionary and the preference
 * store; the other covers the world and an instance that lived in it. The snapshot must exist
 * before either test changes anything, because Reset records the current values if none has been
 * taken yet.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Isolation;

public class StaticStateTests
{
    [Fact]
    public void Reset_PutsBackValuesAndCollectionContentsEarlierTestsLeftBehind()
    {
        var (silent, endless, freeAdding, amount, click) =
            (GameController.allowSilentRun, GameController.enableEndless, SongList.freeAdding, TopBar.updateAmount, AnalyticHelper.lastClickTime);
        var entries = AudioPlayer.dictionary.Count;

        GameController.allowSilentRun = !silent;
        GameController.enableEndless = !endless;
        SongList.lastSong = new Song { path = "left-behind" };
        SongList.freeAdding = freeAdding + 3;
        TopBar.updateAmount = amount + 40;
        AnalyticHelper.lastClickTime = click + 12f;
        // Dirties the dictionary in two ways, an extra entry in the old object and a new object in
        // the field, so Reset must restore both the reference and the contents.
        var kept = AudioPlayer.dictionary;
        kept["left-behind"] = default;
        AudioPlayer.dictionary = new Dictionary<string, AudioPlayerData>();
        var store = PlayerPrefs.Store = new MemoryPrefStore();

        StaticState.Reset();

        Assert.Equal((silent, endless, freeAdding, amount, click),
            (GameController.allowSilentRun, GameController.enableEndless, SongList.freeAdding, TopBar.updateAmount, AnalyticHelper.lastClickTime));
        Assert.Null(SongList.lastSong);
        Assert.Same(kept, AudioPlayer.dictionary);
        Assert.Equal(entries, AudioPlayer.dictionary.Count);
        Assert.NotSame(store, PlayerPrefs.Store);
    }

    [Fact]
    public void Reset_ReplacesTheWorldSoAnInstanceOfTheOldOneReadsAsAbsent()
    {
        var old = World.Current;
        var go = new GameObject("config");
        go.AddComponent<Configuration>();
        World.Current.Step(1f / 60f);
        Assert.NotNull(Configuration.instance);

        StaticState.Reset();

        Assert.NotSame(old, World.Current);
        Assert.Null(Configuration.instance);
        Assert.False(go.IsAlive());
    }
}
