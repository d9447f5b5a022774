using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Doubles;

/// <summary>Test double of the platform app: answers with a chosen status, at once or when the test says so.</summary>
public sealed class FakeFirebaseApp : IFirebaseApp
{
    private Action<DependencyStatus> pending;

    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    /// <summary>When false, the check waits for <see cref="Answer"/>.</summary>
    public bool AnswerAtOnce { get; set; } = true;
    public int Checks { get; private set; }

    public void CheckAndFixDependencies(Action<DependencyStatus> done)
    {
        Checks++;
        if (AnswerAtOnce) done?.Invoke(Status);
        else pending = done;
    }

    public void Answer(DependencyStatus status)
    {
        var d = pending;
        pending = null;
        d?.Invoke(status);
    }
}
