/*
 * Fixes the labels a click report can carry, so renaming a member changes the reported text
 * wherever the value is turned into a string with ToString.
 */
namespace Cadence.Game.Services;

/// <summary>Button names reported as the "name" of "button_click".</summary>
public enum BUTTON_NAME
{
    Start, Play, Finish, PlayMySong, Menu, FreeVideo, Share, Tips, Replay, DailyReward, Settings, Update, Update_Skip,
    Favorite_Remove, Favorite_Add, Preview, Continue_Diamond, Continue_Video, Rate_Later, Rate_DontAsk, Rate,
    Social_Song, Balls, Achievement, LeaderBoard_Total, Publish_Song, Song_Details, LeaderBoard_Song, Favorite_Tip,
    Get_Diamond_Home, Quit, Continue_Click_Video, Continue_Click_Vip, Continue_Cancel,
}
