using System.Runtime.CompilerServices;
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Cadence.Game.PlatformServices.Firebase;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>Online requests whose answers nobody waits for any more leave no failure behind for the collector to report.</summary>
public sealed class OnlineRequestTests
{
    private sealed class Screen : Behaviour { }

    private readonly HeadlessRunner run = new();

    [Theory]
    // the screen that sent it is gone
    [InlineData(true)]
    // a later load superseded it
    [InlineData(false)]
    public void A_failure_that_arrives_after_its_request_ended_is_not_reported_as_unobserved(bool destroyed)
    {
        string marker = "failure after the end " + Guid.NewGuid().ToString("N");
        var unobserved = new List<string>();
        void Heard(object _, UnobservedTaskExceptionEventArgs e)
        {
            if (e.Exception.ToString().Contains(marker)) lock (unobserved) unobserved.Add(e.Exception.Message);
        }
        TaskScheduler.UnobservedTaskException += Heard;
        try
        {
            int answered = SendAndDrop(marker, destroyed);
            Assert.Equal(0, answered);
            // The task is unreachable now: the collector finalizes it and would report it unobserved.
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            Assert.Empty(unobserved);
        }
        finally { TaskScheduler.UnobservedTaskException -= Heard; }
    }

    // In its own frame, so nothing on the test's stack keeps the failed task alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int SendAndDrop(string marker, bool destroyed)
    {
        var screen = new GameObject("Screen").AddComponent<Screen>();
        var load = new OnlineLoad();
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int answered = 0;
        var request = screen.Request("test read", async cancel =>
        {
            await gate.Task.ConfigureAwait(false);
            throw new FirebaseException(404, "not-found", marker);
#pragma warning disable CS0162
            return 0;
#pragma warning restore CS0162
        }, _ => answered++, load.Next());
        if (destroyed) EngineObject.DestroyImmediate(screen.gameObject);
        else load.Next();
        gate.SetResult(0);
        Assert.True(request.Sent.Wait(TimeSpan.FromSeconds(10)), "the request's failure never arrived");
        MainThread.Drain();
        if (!destroyed) EngineObject.DestroyImmediate(screen.gameObject);
        return answered;
    }
}
