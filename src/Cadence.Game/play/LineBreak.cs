using System.Collections;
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

    protected override void OnEnable() => isHiding = false;

    public void SetText(string str)
    {
        if (originalPosition != Vector3.Zero) transform.localPosition = originalPosition;
        text = str ?? "";
    }

    public void StartHide()
    {
        if (isHiding || !gameObject.ActiveInHierarchy) return;
        StartCoroutine(Hide(0.5f));
        SoundManager.instanceSafe.PlayCheckPoint(0.05f);
        isHiding = true;
    }

    private IEnumerator Hide(float time)
    {
        float t = 0f;
        while (t < time)
        {
            float dt = Time.deltaTime;
            t += dt;
            transform.localPosition -= new Vector3(0f, 0f, 20f * dt);
            yield return null;
        }
        transform.localPosition = originalPosition;
        gameObject.SetActive(false);
    }
}
