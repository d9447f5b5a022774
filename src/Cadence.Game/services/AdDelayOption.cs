namespace Cadence.Game.Services;

/// <summary>Which pause before the next interstitial is meant (kept for the timing calls; no interstitial is shown).</summary>
public enum AdDelayOption { BeforeFirstFS, BetweenFS, BetweenRVAndFS }
