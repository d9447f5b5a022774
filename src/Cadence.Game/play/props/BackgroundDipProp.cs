using Cadence.Engine;

namespace Cadence.Game.Play.Props;

/// <summary>
/// A prop that dips out at a background change and comes back dressed for the next background.
/// The dip is stepped by the frame rather than a routine, so a change in the middle of a run
/// makes no garbage.
/// </summary>
public abstract class BackgroundDipProp : Behaviour
{
    private DipTimer dip;
    /// <summary>The background the running dip comes back in.</summary>
    protected int dipTo;

    protected void StartDip(int next, float duration)
    {
        dipTo = next;
        dip.Start(duration);
        StepDip();
    }

    protected override void Update()
    {
        if (dip.Due) StepDip();
    }

    /// <summary>Shows the dip's depth: 0 fully shown, 1 at the bottom.</summary>
    protected abstract void ShowDepth(float depth);

    /// <summary>At the bottom of the dip: puts on what <see cref="dipTo"/> wears.</summary>
    protected abstract void AtBottom();

    private void StepDip()
    {
        switch (dip.Step(out float depth))
        {
            case DipStep.Showing:
                ShowDepth(depth);
                break;
            case DipStep.Bottom:
                AtBottom();
                StepDip();
                break;
        }
    }
}
