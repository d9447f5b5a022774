namespace Cadence.Game;

// Stub: the run state of the play scene.
public enum GameStatus { DIE = 0, P_DIE = 1, LIVE = 2 }
