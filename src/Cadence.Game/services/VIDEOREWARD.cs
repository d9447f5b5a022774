namespace Cadence.Game.Services;

/// <summary>Kinds of rewarded video; the lower-case name is the "type" of the video events.</summary>
public enum VIDEOREWARD
{
    SKIPABLE, UNLOCKBALL, UNLOCKTHEME, UNLOCKSONG, CONTINUE, GETDIAMOND, X2DIAMOND, UPLOADSONG, SKIPABLE_ENDGAME,
    LUCKY_SPIN, CHALLENGE, RANDOMSONG, UNLOCK_ENDLESS, UNLOCK_ZEND, UNLOCK_HARD,
}
