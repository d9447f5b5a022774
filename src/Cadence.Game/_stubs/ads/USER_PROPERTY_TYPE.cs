namespace Cadence.Game;

// Stub until the user properties land.
public enum USER_PROPERTY_TYPE { FREE = 0, ADS = 1 }
