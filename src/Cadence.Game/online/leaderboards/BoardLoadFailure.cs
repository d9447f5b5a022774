using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;

namespace Cadence.Game.Online.Leaderboards;

/// <summary>
/// What a board screen shows when its board could not be loaded: that it could not, why (in the
/// player's words for the failure's kind), and a retry. An empty board says something else, so a
/// player never takes a failed load for a board nobody has played.
/// </summary>
public sealed class BoardLoadFailure : Behaviour
{
    public Text message;
    public Button retry;
    private Action onRetry;

    public void Show(OnlineFailure failure, Action retryLoad)
    {
        onRetry = retryLoad;
        if (message.IsAlive())
            message.text = HomeScene.Localized("LEADERBOARD_FAILED", "This board could not be loaded.") + "\n"
                + LocalizationManager.GetLocalizedValue(OnlineFailures.ReasonKey(failure));
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        if (gameObject.ActiveSelf) gameObject.SetActive(false);
    }

    public void Retry_Click()
    {
        if (SoundManager.instance.IsAlive()) SoundManager.instance.PlayGameButton();
        Hide();
        onRetry?.Invoke();
    }

    /// <summary>The message and its button, centred on <paramref name="position"/> of the parent, hidden.</summary>
    public static BoardLoadFailure Build(Transform parent, Vector2 position)
    {
        var root = UiFactory.Rect(parent, "LoadFailed");
        UiFactory.Place(root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(560f, 220f));
        var failure = root.gameObject.AddComponent<BoardLoadFailure>();
        failure.message = MenuStyle.CentredLabel(root, "Message", "", 26f, Palette.Muted, new Vector2(0f, 40f), new Vector2(560f, 110f));
        failure.retry = MenuStyle.Button(root, "Retry", HomeScene.Localized("RETRY", "Retry"), new Vector2(0f, -60f), new Vector2(240f, 76f),
            Palette.Cyan, failure.Retry_Click, 30f);
        root.gameObject.SetActive(false);
        return failure;
    }
}
