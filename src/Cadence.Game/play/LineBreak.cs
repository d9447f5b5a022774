using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play;

/// <summary>The label a block carries (a progress percent, an endless lap, a new best score).</summary>
public sealed class LineBreak : Behaviour
{
    /// <summary>The text shown; a view draws it.</summary>
    public string text = "";
    public Vector3 originalPosition;
    public bool isHiding;

    protected override void Awake() => originalPosition = transform.localPosition;

    // A label put away mid-hide (its block placed again) starts afresh, as a stopped routine would.
    protected override void OnEnable()
    {
        isHiding = false;
        hide.Stop();
    }

    public void SetText(string str)
    {
        if (originalPosition != Vector3.Zero) transform.localPosition = originalPosition;
        text = str ?? "";
    }

    public void StartHide()
    {
        if (isHiding || !gameObject.ActiveInHierarchy) return;
        hide.Start(0.5f);
        StepHide();
        SoundManager.instanceSafe.PlayCheckPoint(0.05f);
        isHiding = true;
    }

    // Stepped by the frame rather than a routine (see FrameTimer): a label leaves at a landing.
    private FrameTimer hide;

    protected override void Update()
    {
        if (hide.Due) StepHide();
    }

    private void StepHide()
    {
        float before = hide.Elapsed;
        if (hide.Step())
        {
            transform.localPosition -= new Vector3(0f, 0f, 20f * (hide.Elapsed - before));
            return;
        }
        transform.localPosition = originalPosition;
        gameObject.SetActive(false);
    }
}
