/*
 * Follows preference values from memory to disk by opening a second FilePrefStore on the same
 * path, or reading the file itself. With deferred writes, a change waits for the end of a frame
 * and is then written on a worker, so tests call WaitForWrites before looking at the file.
 * PlayerPrefs.Store and the World are shared static state, which Dispose restores or resets before
 * removing the temporary folder.
 */
using Cadence.Engine;
using Cadence.Engine.Storage;
using Xunit;

namespace Cadence.Tests.Engine;

/// <summary>The game's store: changes coalesce into one write at the frame's end, and pause, quit and scene changes write at once.</summary>
public sealed class DeferredPrefStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly IPrefStore savedStore = PlayerPrefs.Store;
    private readonly World world = World.Reset();
    private string PrefsPath => temp.File("prefs.json");

    public void Dispose()
    {
        PlayerPrefs.Store = savedStore;
        World.Reset();
        temp.Dispose();
    }

    /// <summary>
    /// The store must be put in PlayerPrefs for the world's frame end, pause, quit and scene
    /// changes to reach it.
    /// </summary>
    private FilePrefStore Install()
    {
        var store = new FilePrefStore(PrefsPath, deferWrites: true);
        PlayerPrefs.Store = store;
        return store;
    }

    [Fact]
    public void A_burst_of_changes_costs_one_write_at_the_end_of_the_frame()
    {
        var store = Install();
        for (int i = 0; i < 20; i++) PlayerPrefs.SetInt("k" + i, i);
        PlayerPrefs.SetString("name", "Ada");
        PlayerPrefs.DeleteKey("k0");

        Assert.False(File.Exists(PrefsPath));
        world.Step(1f / 60f);
        store.WaitForWrites();

        // 20 numbers, one string and one deletion are 22 changes, yet one write carries them all.
        Assert.Equal(1, store.WriteCount);
        var reopened = new FilePrefStore(PrefsPath);
        Assert.Equal(19, reopened.GetInt("k19"));
        Assert.Equal("Ada", reopened.GetString("name"));
        Assert.False(reopened.HasKey("k0"));

        world.Step(1f / 60f);
        store.WaitForWrites();
        // A frame without changes adds no write.
        Assert.Equal(1, store.WriteCount);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("scene change")]
    public void What_was_set_is_written_on(string moment)
    {
        var store = Install();
        world.Scenes.Register("Next", () => new GameObject("thing"));
        PlayerPrefs.SetInt("diamonds", 42);

        // Only the scene change waits for the worker. For pause and quit the file is read straight
        // after the call, so those writes must be finished when it returns.
        switch (moment)
        {
            case "pause": world.SendApplicationPause(true); break;
            case "quit": world.SendApplicationQuit(); break;
            case "scene change":
                world.Scenes.LoadImmediate("Next");
                store.WaitForWrites();
                break;
        }

        Assert.Equal(42, new FilePrefStore(PrefsPath).GetInt("diamonds"));
    }

    [Fact]
    public void The_end_of_a_frame_inside_an_open_batch_writes_nothing()
    {
        var store = Install();
        using (store.BeginBatch())
        {
            store.SetInt("a", 1);
            store.EndOfFrame();
            store.WaitForWrites();
            Assert.False(File.Exists(PrefsPath));
        }
        // The change made in the batch is still pending after it closes, and the next frame end
        // writes it.
        store.EndOfFrame();
        store.WaitForWrites();
        Assert.Equal(1, new FilePrefStore(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_failed_write_on_the_worker_keeps_the_values_for_the_next_write()
    {
        // A plain file stands where the store needs a folder, so the write cannot succeed until it
        // is deleted.
        string blocked = temp.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        string path = Path.Combine(blocked, "prefs.json");
        var store = new FilePrefStore(path, deferWrites: true);

        store.SetInt("a", 1);
        store.EndOfFrame();
        store.WaitForWrites();
        // WriteCount leaves out the failed attempt, and the value can still be read from memory.
        Assert.Equal(0, store.WriteCount);
        Assert.Equal(1, store.GetInt("a"));

        File.Delete(blocked);
        // Nothing was set since the failure, so this writes only because the failed values still
        // count as unsaved. Flush is not followed by a wait: it finishes the write itself.
        store.Flush();
        Assert.Equal(1, new FilePrefStore(path).GetInt("a"));
    }

    [Fact]
    public void A_key_kept_in_its_own_file_stays_out_of_the_preference_file()
    {
        string big = string.Concat(Enumerable.Repeat("path,name||song.mp3,Song||", 2000));
        // Without deferWrites each change is on disk when the call returns, which is why the files
        // are read with no frame or wait.
        var store = new FilePrefStore(PrefsPath);
        store.KeepInOwnFile("catalogue", "catalogue.txt");
        store.SetString("catalogue", big);
        store.SetInt("volume", 3);

        Assert.DoesNotContain("catalogue", File.ReadAllText(PrefsPath));
        Assert.Equal(big, File.ReadAllText(temp.File("catalogue.txt")));
        long settingsSize = new FileInfo(PrefsPath).Length;
        store.SetInt("volume", 4);
        // 3 and 4 are both one digit, so an equal length shows that the later write did not bring
        // the catalogue into this file.
        Assert.Equal(settingsSize, new FileInfo(PrefsPath).Length);

        var reopened = new FilePrefStore(PrefsPath);
        // The reopened store is told about the separate file again before the key is read.
        reopened.KeepInOwnFile("catalogue", "catalogue.txt");
        Assert.Equal(big, reopened.GetString("catalogue"));
        Assert.True(reopened.HasKey("catalogue"));

        reopened.DeleteKey("catalogue");
        Assert.False(File.Exists(temp.File("catalogue.txt")));
        Assert.Equal(4, new FilePrefStore(PrefsPath).GetInt("volume"));
    }

    [Fact]
    public void A_value_stored_by_an_older_version_moves_to_its_own_file()
    {
        // This store never calls KeepInOwnFile, so the catalogue lands in the shared preference
        // file.
        var old = new FilePrefStore(PrefsPath);
        old.SetString("catalogue", "path,name||a.mp3,A");
        old.SetInt("volume", 2);

        var store = new FilePrefStore(PrefsPath);
        store.KeepInOwnFile("catalogue", "catalogue.txt");

        Assert.Equal("path,name||a.mp3,A", store.GetString("catalogue"));
        Assert.Equal("path,name||a.mp3,A", File.ReadAllText(temp.File("catalogue.txt")));
        // No value was set on the new store: registering the key and reading it are enough to move
        // the text out, and the volume beside it survives.
        Assert.DoesNotContain("catalogue", File.ReadAllText(PrefsPath));
        Assert.Equal(2, new FilePrefStore(PrefsPath).GetInt("volume"));
    }
}
