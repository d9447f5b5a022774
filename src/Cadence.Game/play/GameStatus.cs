namespace Cadence.Game.Play;

/// <summary>State of a run. DIE covers prepared, dead and finished runs; a paused run stays LIVE.</summary>
public enum GameStatus
{
    DIE = 0,
    P_DIE = 1,
    LIVE = 2,
}

/// <summary>A listener of the run's start, continue and game-over announcements.</summary>
public interface GameSubscriber
{
    void gameStart();
    void gameContinue();
    void gameOver();
}

/// <summary>Lane layout of the stretch a platform is placed in.</summary>
public enum GAME_PLAY
{
    NORMAL = 0,
    GRID2 = 1,
    GRID3 = 2,
}
