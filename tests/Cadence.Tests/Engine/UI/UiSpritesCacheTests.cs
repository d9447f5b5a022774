/*
 * Checks that UiSprites.Cached paints a key once under concurrent requests, lets different keys
 * paint side by side and keeps nothing from a painter that threw. Painters block on events so that
 * requests overlap while a paint is still going on. Keys end in a new Guid, so a sprite cached by
 * another test cannot answer for them.
 */
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Xunit;

namespace Cadence.Tests.Engine.UI;

/// <summary>The sprite cache is asked from the main thread and from the worker that paints ahead at once.</summary>
public class UiSpritesCacheTests
{
    private static Sprite Make(string name) => new(new Texture2D(4, 4) { name = name }, null, name);

    [Fact]
    public void A_key_asked_for_from_many_threads_at_once_is_painted_once_and_shared()
    {
        string key = "test-shared-" + Guid.NewGuid().ToString("N");
        int painted = 0;
        using var go = new ManualResetEventSlim();
        Sprite Paint()
        {
            // Counted atomically, because a cache that let several painters in would run them on
            // different threads.
            Interlocked.Increment(ref painted);
            go.Wait(TimeSpan.FromSeconds(5)); // every asker is in before the paint ends
            return Make(key);
        }
        var askers = Enumerable.Range(0, 8).Select(_ => Task.Run(() => UiSprites.Cached(key, Paint))).ToArray();
        // Gives the eight tasks time to reach the cache while the first painter is still held by
        // the event.
        Thread.Sleep(100);
        go.Set();
        Task.WaitAll(askers, TimeSpan.FromSeconds(10));
        Assert.Equal(1, painted);
        Assert.All(askers, a => Assert.Same(askers[0].Result, a.Result));
    }

    [Fact]
    public void A_worker_painting_one_sprite_does_not_hold_up_another()
    {
        string slow = "test-slow-" + Guid.NewGuid().ToString("N"), quick = "test-quick-" + Guid.NewGuid().ToString("N");
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();
        var worker = Task.Run(() => UiSprites.Cached(slow, () =>
        {
            started.Set();
            release.Wait(TimeSpan.FromSeconds(10));
            return Make(slow);
        }));
        // The slow paint must be under way before the quick key is asked for, or the two would not
        // overlap.
        Assert.True(started.Wait(TimeSpan.FromSeconds(5)));
        var other = Task.Run(() => UiSprites.Cached(quick, () => Make(quick)));
        bool done = other.Wait(TimeSpan.FromSeconds(5));
        // The outcome is already stored, so the slow painter is released before the assertion and
        // a failure does not leave it waiting.
        release.Set();
        worker.Wait(TimeSpan.FromSeconds(5));
        Assert.True(done, "a sprite of another key waited for the slow paint");
    }

    [Fact]
    public void A_paint_that_fails_is_not_kept_and_the_next_request_paints_again()
    {
        string key = "test-fails-" + Guid.NewGuid().ToString("N");
        // Assert.Throws wants this exact type, so the painter's exception has to reach the caller
        // unwrapped.
        Assert.Throws<InvalidOperationException>(() => UiSprites.Cached(key, () => throw new InvalidOperationException("broken painter")));
        var s = UiSprites.Cached(key, () => Make(key));
        Assert.Equal(key, s.texture.name);
    }
}
