/*
 * Writes and reads through database clients and records on which thread their continuations run.
 * xUnit builds a new instance for each test, so a server is started before the body and disposed
 * after it. A continuation handed to ContinueWithOnMainThread waits in the engine's queue until
 * LocalServer.PumpUntil drains it, so a test has to pump before it looks at what was recorded.
 */
using Cadence.Game.PlatformServices;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>
/// The client's completions reach game code through the engine's main-thread queue, answered or
/// failed; these tests pump that queue, so they run with the engine's serial tests.
/// </summary>
public sealed class MainThreadCompletionTests : IAsyncLifetime
{
    private LocalServer server;
    private DatabaseReference mine;

    public async Task InitializeAsync()
    {
        server = await LocalServer.StartAsync(LocalServer.ConformanceRules);
        mine = server.NewClient().Root.Child("c" + Guid.NewGuid().ToString("N"));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Completions_reach_the_main_thread_through_the_engine_queue()
    {
        await mine.Child("x").SetValueAsync(7);
        // Taken after the await, which may resume on another thread: this is the thread that pumps
        // the queue below.
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        object value = null;
        mine.Child("x").GetValueAsync().ContinueWithOnMainThread(t => { ranOn = Environment.CurrentManagedThreadId; value = t.Result.Value; });
        Assert.True(LocalServer.PumpUntil(() => ranOn != -1));
        Assert.Equal(mainThread, ranOn);
        // The int 7 went through the server and comes back as a long.
        Assert.Equal(7L, value);
    }

    [Fact]
    public async Task A_stopped_server_gives_a_network_error_on_the_main_thread_and_its_data_survives()
    {
        var root = server.NewClient().Root.Child("gone");
        await root.Child("kept").SetValueAsync("before");
        await server.StopAsync();

        Task failed = null;
        int mainThread = Environment.CurrentManagedThreadId, ranOn = -1;
        root.Child("kept").SetValueAsync("lost?").ContinueWithOnMainThread(t => { failed = t; ranOn = Environment.CurrentManagedThreadId; });
        Assert.True(LocalServer.PumpUntil(() => failed != null, 30));
        Assert.Equal(mainThread, ranOn);
        var e = Assert.IsType<FirebaseException>(failed.Exception?.GetBaseException());
        Assert.Equal(FirebaseException.NetworkError, e.Code);
        Assert.DoesNotContain("auth=", e.Message);

        await server.RestartAsync(LocalServer.ConformanceRules);
        // The restart picks a new port, so the older reference would still call the old address;
        // Options is read again here for a client of the new one.
        var again = new FirebaseDatabase(server.Options, null).RootReference.Child("gone/kept");
        Assert.Equal("before", (await again.GetValueAsync()).Value);
    }
}
