using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Browser;

/// <summary>A genre tile of the first-start picker: selected while its mark shows.</summary>
public class CatalogueItem : Behaviour
{
    public CatalogueItemType type = CatalogueItemType.Genre;
    /// <summary>The selected mark.</summary>
    public GameObject selected;
    /// <summary>Staggers the entry animation.</summary>
    public int index;

    public const float PulseGrowth = 0.2f;

    public bool IsSelected => selected.IsAlive() && selected.ActiveSelf;

    public void SetSelected(bool on)
    {
        if (selected.IsAlive()) selected.SetActive(on);
    }

    protected override void OnEnable()
    {
        transform.localScale = Vector3.One;
        StartCoroutine(EntryPulse.Run(transform, index, PulseGrowth));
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

}
