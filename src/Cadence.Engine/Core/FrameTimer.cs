namespace Cadence.Engine;

/// <summary>
/// A timed change stepped from its owner's Update in place of a routine that loops over the
/// frames of a fade. Changes that start in the middle of a run (a background change starts one in
/// every piece of scenery) would otherwise make a routine and its state machine each time, which
/// the runtime collects mid-run. It keeps a routine's timing: the first step is taken when the
/// change starts, the next ones once per later frame in game time, and the end comes on the frame
/// after the step that reached the duration.
/// </summary>
public struct FrameTimer
{
    private float elapsed, duration;
    private int startFrame;

    public bool Running { get; private set; }

    /// <summary>Game time stepped so far.</summary>
    public readonly float Elapsed => elapsed;

    /// <summary>The length of the change, as last started.</summary>
    public readonly float Duration => duration;

    /// <summary>Stepped time over the duration: 0 at the start, at least 1 on the last step.</summary>
    public readonly float Progress => duration > 0f ? elapsed / duration : 1f;

    /// <summary>Starts over; the owner takes the first <see cref="Step"/> at once.</summary>
    public void Start(float seconds)
    {
        elapsed = 0f;
        duration = seconds;
        startFrame = Time.frameCount;
        Running = true;
    }

    public void Stop() => Running = false;

    /// <summary>True in a frame after the start's while running: the owner's Update then steps.</summary>
    public readonly bool Due => Running && Time.frameCount != startFrame;

    /// <summary>
    /// Adds this frame's game time and returns true for the owner to show the new progress; once
    /// the duration has passed it stops and returns false, for the owner to finish the change.
    /// </summary>
    public bool Step()
    {
        if (!Running) return false;
        if (elapsed >= duration)
        {
            Running = false;
            return false;
        }
        elapsed += Time.deltaTime;
        return true;
    }
}
