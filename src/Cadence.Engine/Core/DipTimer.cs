namespace Cadence.Engine;

/// <summary>What a step of a <see cref="DipTimer"/> asks of its owner.</summary>
public enum DipStep
{
    /// <summary>Show the depth of this frame.</summary>
    Showing,
    /// <summary>The way out has ended: make the change, then step again at once for the way back.</summary>
    Bottom,
    /// <summary>Back where it started; nothing more to do.</summary>
    Done,
}

/// <summary>
/// A change that dips out and comes back (a prop fades out, puts on the next background's skin
/// and fades in again), stepped by the frame as a <see cref="FrameTimer"/> is: out over the
/// duration, the change at the bottom, and back over the same duration.
/// </summary>
public struct DipTimer
{
    private FrameTimer timer;
    private bool comingBack;

    public readonly bool Running => timer.Running;

    /// <summary>True in a frame after the start's (or the bottom's) while running: the owner's Update then steps.</summary>
    public readonly bool Due => timer.Due;

    public void Start(float seconds)
    {
        comingBack = false;
        timer.Start(seconds);
    }

    public void Stop() => timer.Stop();

    /// <summary>Adds this frame's game time; <paramref name="depth"/> runs 0..1 on the way out and 1..0 on the way back.</summary>
    public DipStep Step(out float depth)
    {
        if (timer.Step())
        {
            float f = Math.Clamp(timer.Progress, 0f, 1f);
            depth = comingBack ? 1f - f : f;
            return DipStep.Showing;
        }
        depth = comingBack ? 0f : 1f;
        if (comingBack) return DipStep.Done;
        comingBack = true;
        timer.Start(timer.Duration);
        return DipStep.Bottom;
    }
}
