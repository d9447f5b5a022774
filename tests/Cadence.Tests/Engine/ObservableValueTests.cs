/*
 * Subscribes a component to a value, collects what its callback receives, then ends the
 * subscription and checks that both the heard list and the subscriber count stay settled. A second
 * test covers a component destroyed before it subscribes.
 */
using Cadence.Engine;
using Cadence.Engine.Hosting;
using Xunit;

namespace Cadence.Tests.Engine;

/// <summary>Observable values: the current value at once, every change once, nothing after the subscriber's component is gone.</summary>
public sealed class ObservableValueTests
{
    private sealed class Screen : Behaviour { }

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each starts with its own runner.
    /// </summary>
    private readonly HeadlessRunner run = new();

    [Theory]
    // destroyed: the subscription ends with its component
    [InlineData(true)]
    // disposed: the subscriber ends it itself
    [InlineData(false)]
    public void A_subscriber_hears_the_current_value_at_once_each_change_and_nothing_after_it_ends(bool destroy)
    {
        var value = new ObservableValue<string>("a");
        var screen = new GameObject("Screen").AddComponent<Screen>();
        var heard = new List<string>();
        var subscription = value.Subscribe(screen, heard.Add);
        value.Value = "b";
        // Assigning an equal value notifies nobody, so "b" is heard once.
        value.Value = "b";
        Assert.Equal(new[] { "a", "b" }, heard);

        if (destroy) EngineObject.Destroy(screen.gameObject);
        else subscription.Dispose();
        // Destroy gets two steps to take effect before the next change; DestroyImmediate below
        // needs none.
        run.Step(2);
        value.Value = "c";
        Assert.Equal(new[] { "a", "b" }, heard);
        Assert.Equal(0, value.Subscribers);
    }

    [Fact]
    public void A_destroyed_component_cannot_subscribe_and_cancels_its_token()
    {
        var screen = new GameObject("Screen").AddComponent<Screen>();
        var token = screen.destroyCancellationToken;
        EngineObject.DestroyImmediate(screen.gameObject);
        Assert.True(token.IsCancellationRequested);
        var value = new ObservableValue<int>(1);
        int heard = 0;
        // Even the immediate call with the current value is skipped, so heard stays 0.
        value.Subscribe(screen, _ => heard++);
        Assert.Equal(0, heard);
        Assert.Equal(0, value.Subscribers);
    }
}
