using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Themes;

/// <summary>
/// Theme 23's stage puts its own title where the top bar's score sits, so the score label moves
/// down once when the scene starts: 20 units with the perfect scoring on, 40 with it off. The song
/// the stage was dressed for shows no song name instead.
/// </summary>
public sealed class ThemeScoreLabel : Behaviour
{
    public const string DressedSong = "GirlsLikeYou_cover_Pelorin5.mp3";
    public const int ThemeId = 23;
    private bool done;

    protected override void Start()
    {
        if (done) return;
        done = true;
        string path = NotesManager.instance?.song?.path;
        if (path == DressedSong)
        {
            var name = UIController.ui.IsAlive() ? UIController.ui.songName : null;
            if (name != null) name.enabled = false;
            return;
        }
        if (Spawner.s == null || Spawner.s.themeId != ThemeId) return;
        var label = TopBar.instance.IsAlive() ? TopBar.instance.scoreText : null;
        if (label == null || label.rectTransform == null) return;
        float drop = PlaySettings.RC.Perfect_Enable ? 20f : 40f;
        label.rectTransform.anchoredPosition -= new Vector2(0f, drop);
    }
}

public static partial class ThemeDressing
{
    /// <summary>
    /// The stage rule of theme 23 under the kind "girllikeyou": only the score label's move. A
    /// builder registered for that kind by the props replaces this one.
    /// </summary>
    static partial void AddSceneryBuilders(Dictionary<string, Action<ThemeStage>> map) =>
        map["girllikeyou"] = stage => stage.props.gameObject.AddComponent<ThemeScoreLabel>();
}
