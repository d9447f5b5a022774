using System.Collections;
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Animation;

namespace Cadence.Game;

/// <summary>A genre tile of the first-start picker: selected while its mark shows.</summary>
public class CatalogueItem : Behaviour
{
    public CatalogueItemType type = CatalogueItemType.Genre;
    /// <summary>The selected mark.</summary>
    public GameObject selected;
    /// <summary>Staggers the entry animation.</summary>
    public int index;

    public const float PulseTime = 0.3f;
    public const float PulseGrowth = 0.2f;

    public bool IsSelected => selected.IsAlive() && selected.ActiveSelf;

    public void SetSelected(bool on)
    {
        if (selected.IsAlive()) selected.SetActive(on);
    }

    protected override void OnEnable()
    {
        transform.localScale = Vector3.One;
        StartCoroutine(EntryAnimation());
    }

    /// <summary>The tile's name without its "genreItem" prefix, lower-cased (genrepop reports "pop").</summary>
    public string GenreKey => gameObject.name.ToLowerInvariant().Replace("genreitem", "");

    public void OnClick()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        SetSelected(!IsSelected);
        if (!IsSelected) return;
        string key = GenreKey;
        AnalyticHelper.Subscription_Catalogue_ButtonClick(type.ToString().ToLowerInvariant() + key);
        AnalyticHelper.Subscription_Catalogue_GenreClick(key);
    }

    private IEnumerator EntryAnimation()
    {
        yield return new WaitForSeconds(index);
        var curve = Configuration.instance.IsAlive() ? Configuration.instance.defaultCurve : AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        for (float t = 0f; t < PulseTime; t += Time.deltaTime)
        {
            SetScale(1f + PulseGrowth * curve.Evaluate(t / PulseTime));
            yield return null;
        }
        for (float t = PulseTime; t > 0f; t -= Time.deltaTime)
        {
            SetScale(1f + PulseGrowth * curve.Evaluate(t / PulseTime));
            yield return null;
        }
        SetScale(1f);
    }

    private void SetScale(float s) => transform.localScale = new Vector3(s, s, 1f);
}
