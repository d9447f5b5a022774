namespace Cadence.Engine.Rendering;

/// <summary>
/// Decides frame by frame whether the world is drawn at twice the size and filtered down, the
/// edge smoothing a backend uses when the display gives no multisampling. That costs about twice
/// a plain frame, so it is only kept while frames fit the budget with it: smooth edges are never
/// bought with a frame rate below the target when the plain path would hold it.
/// </summary>
/// <remarks>
/// Frames are judged in windows (the median of their main-thread work), so one slow frame (a
/// scene being built) switches nothing. Switching back on needs the plain frames of a lighter
/// scene to leave room for the cost of smoothing measured when it was switched off; a path that
/// has flipped <see cref="MaxSwitches"/> times stays plain, so scenes on either side of the
/// budget do not make the picture change at every scene change.
/// </remarks>
public sealed class SupersamplePolicy
{
    public const int WindowFrames = 30;
    public const int MaxSwitches = 3;
    /// <summary>Cost of a smoothed frame against a plain one until both have been measured.</summary>
    public const double AssumedCostRatio = 2.2;
    /// <summary>A plain frame must leave this share of the budget free before smoothing comes back.</summary>
    public const double Headroom = 0.85;
    /// <summary>Frames a new scene is drawn plain before smoothing is judged for it.</summary>
    public const int NewSceneFrames = 9;

    private readonly double budget;
    private readonly double[] window = new double[WindowFrames];
    private int count;
    private double smoothAtSwitch;
    private double costRatio;
    private bool ratioPending;
    private readonly double[] sceneWindow = new double[NewSceneFrames];
    private int judging;
    private bool plainBySwitch;

    /// <param name="available">False when the backend cannot smooth this way at all (it multisamples already).</param>
    /// <param name="budgetSeconds">Main-thread time of one frame at the target frame rate.</param>
    public SupersamplePolicy(bool available, double budgetSeconds = 1.0 / 60.0)
    {
        Enabled = available;
        Available = available;
        budget = budgetSeconds;
        costRatio = AssumedCostRatio;
    }

    /// <summary>A policy that smooths every frame whatever it costs (benchmarks).</summary>
    public static SupersamplePolicy Always() => new(true) { fixedOn = true };

    private bool fixedOn;

    public bool Available { get; }
    public bool Enabled { get; private set; }
    public int Switches { get; private set; }

    /// <summary>
    /// A new scene is about to show (the cover it was built under lifts). What its frames cost is
    /// not known yet: a heavy scene drawn at twice the size at once took its first frames three to
    /// four times the budget under a software GL, for a whole window of them, before smoothing
    /// switched off. So its first frames are drawn plain, and smoothing comes back only if they
    /// leave it room, as it does for a lighter scene. That judgement is not a switch: a path that
    /// is judged at every scene change does not run out of them.
    /// </summary>
    public void NewScene()
    {
        if (!Available || fixedOn || Switches >= MaxSwitches) return;
        // Plain because its windows switched it off: those bring it back as before.
        if (plainBySwitch) return;
        Enabled = false;
        judging = NewSceneFrames;
        count = 0;
    }

    /// <summary>Takes one frame's main-thread seconds, drawn the way <see cref="Enabled"/> said.</summary>
    public void Record(double frameSeconds)
    {
        if (!Available || fixedOn || Switches >= MaxSwitches || !(frameSeconds >= 0)) return;
        if (judging > 0)
        {
            sceneWindow[NewSceneFrames - judging] = frameSeconds;
            if (--judging > 0) return;
            // The median, as for a window: the scene's first frame (its pictures going up) says little.
            Array.Sort(sceneWindow);
            Enabled = sceneWindow[NewSceneFrames / 2] * costRatio < budget * Headroom;
            return;
        }
        window[count] = frameSeconds;
        if (++count < WindowFrames) return;
        count = 0;
        // The median: a single slow frame (a scene being built) says nothing about the steady cost.
        Array.Sort(window);
        double typical = window[WindowFrames / 2];
        if (Enabled)
        {
            if (typical <= budget) return;
            smoothAtSwitch = typical;
            ratioPending = true;
            Switch();
            return;
        }
        if (ratioPending)
        {
            // The first plain window after switching off prices smoothing on this machine.
            costRatio = typical > 0 ? Math.Max(1.0, smoothAtSwitch / typical) : AssumedCostRatio;
            ratioPending = false;
            return;
        }
        if (typical * costRatio < budget * Headroom) Switch();
    }

    private void Switch()
    {
        Enabled = !Enabled;
        plainBySwitch = !Enabled;
        Switches++;
        if (Switches >= MaxSwitches) Enabled = false;
    }
}
