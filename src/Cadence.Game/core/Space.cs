namespace Cadence.Game.Core;

/// <summary>Which coordinates a position is given in.</summary>
public enum Space { World = 0, Self = 1 }
