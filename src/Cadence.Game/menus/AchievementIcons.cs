/*
 * Maps an achievement type to its look through one chain: IconOf picks the icon, while TintOf and
 * Of both start from that icon to get the colour and the sprite. Moving a type to another icon
 * therefore moves its colour too.
 */
using Cadence.Engine;
using Cadence.Engine.Rendering;

namespace Cadence.Game.Menus;

/// <summary>The picture and colour of each kind of achievement, drawn from the home's icon set.</summary>
public static class AchievementIcons
{
    /// <summary>
    /// Types with no arm of their own, NONE included, fall through to the star, so a newly added
    /// type still draws something.
    /// </summary>
    public static HomeArt.Icon IconOf(AchievementType type) => type switch
    {
        AchievementType.LOGIN_1ST => HomeArt.Icon.Social,
        AchievementType.SCORE_100 or AchievementType.SCORE_250 or AchievementType.SCORE_500 or AchievementType.SCORE_1000 => HomeArt.Icon.Achievements,
        AchievementType.STARS_1 or AchievementType.STARS_10 or AchievementType.STARS_ALL => HomeArt.Icon.Star,
        AchievementType.UNLOCK_SONG_5 or AchievementType.UNLOCK_SONG_10 or AchievementType.UNLOCK_SONG_ALL => HomeArt.Icon.Music,
        AchievementType.PERFECT_10 => HomeArt.Icon.Diamond,
        AchievementType.UNLOCK_BALL_5 or AchievementType.UNLOCK_BALL_10 or AchievementType.UNLOCK_BALL_ALL => HomeArt.Icon.Balls,
        AchievementType.UNLOCK_THEME_2 or AchievementType.UNLOCK_THEME_ALL => HomeArt.Icon.Grid,
        AchievementType.RETRY_50 or AchievementType.RETRY_100 => HomeArt.Icon.Play,
        AchievementType.REVIVE_20 or AchievementType.REVIVE_50 => HomeArt.Icon.Bulb,
        AchievementType.HIGHEST_SCORE => HomeArt.Icon.Achievements,
        AchievementType.FB_SHARE or AchievementType.TWITTER_SHARE => HomeArt.Icon.Share,
        _ => HomeArt.Icon.Star,
    };

    /// <summary>
    /// Switches on the icon, not the type: HIGHEST_SCORE gives Achievements and so gold. Icons
    /// without an arm, such as Social, Grid, Play and Bulb, come out pink.
    /// </summary>
    public static Color TintOf(AchievementType type) => IconOf(type) switch
    {
        HomeArt.Icon.Achievements => Palette.Gold,
        HomeArt.Icon.Star => Palette.Gold,
        HomeArt.Icon.Music => Palette.Pink,
        HomeArt.Icon.Diamond => Palette.Cyan,
        HomeArt.Icon.Balls => Palette.Green,
        HomeArt.Icon.Share => Palette.Cyan,
        _ => Palette.Pink,
    };

    public static Sprite Of(AchievementType type) => HomeArt.IconSprite(IconOf(type));
}
