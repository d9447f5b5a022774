/*
 * Holds the fixed texts for analytics calls in two groups: Event names say what happened, and
 * Parameter names are the keys of the values sent with an event.
 */
namespace Cadence.Game.Services;

/// <summary>
/// The analytics service's own standard event and parameter names, which its reports know by
/// these exact texts.
/// </summary>
public static class StandardEvents
{
    /// <summary>
    /// These are compile-time constants, so an assembly that uses one keeps the old text until it
    /// is rebuilt.
    /// </summary>
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventPostScore = "post_score";
    public const string EventUnlockAchievement = "unlock_achievement";
    public const string EventLevelUp = "level_up";
    public const string EventLogin = "login";
    public const string EventSignUp = "sign_up";
    public const string EventSelectContent = "select_content";

    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterItemName = "item_name";
    public const string ParameterValue = "value";
    /// <summary>
    /// The same text as the "level" user property that UserProperties.UpdateLvl publishes, though
    /// here it names an event parameter.
    /// </summary>
    public const string ParameterLevel = "level";
    public const string ParameterCharacter = "character";
    public const string ParameterScore = "score";
    public const string ParameterAchievementId = "achievement_id";
    public const string ParameterMethod = "method";
    public const string ParameterContentType = "content_type";
    public const string ParameterItemId = "item_id";
}
