namespace Cadence.Game.Services;

/// <summary>Kinds of player reported as the "user_type" property; values 2 to 5 are kept free.</summary>
public enum USER_PROPERTY_TYPE { FREE = 0, ADS = 1 }
