namespace Cadence.Game.Core;

/// <summary>The achievements. Stored and reported by value name, so the names are part of the stored data.</summary>
public enum AchievementType
{
    NONE = 0, LOGIN_1ST = 1, SCORE_100 = 2, SCORE_250 = 3, SCORE_500 = 4, SCORE_1000 = 5, STARS_1 = 6, STARS_10 = 7, STARS_ALL = 8,
    UNLOCK_SONG_5 = 9, UNLOCK_SONG_10 = 10, UNLOCK_SONG_ALL = 11, PERFECT_10 = 12, UNLOCK_BALL_5 = 13, UNLOCK_BALL_10 = 14,
    UNLOCK_BALL_ALL = 15, UNLOCK_THEME_2 = 16, UNLOCK_THEME_ALL = 17, RETRY_50 = 18, RETRY_100 = 19, REVIVE_20 = 20,
    REVIVE_50 = 21, HIGHEST_SCORE = 22, FB_SHARE = 23, TWITTER_SHARE = 24,
}
