using System.Numerics;
using Cadence.Engine;

namespace Cadence.Game.Play.Props;

/// <summary>
/// Song-specific dressing of a theme scene, chosen once when it starts: one song keeps its own
/// objects and hides the song-name label; every other song loses them instead, and in theme 23
/// the top bar's score label moves down out of the dressing's way.
/// </summary>
public sealed class GirlLikeYou : Behaviour
{
    /// <summary>The song the dressing was made for.</summary>
    public const string SongPath = "GirlsLikeYou_cover_Pelorin5.mp3";
    public const int ScoreLabelTheme = 23;

    public GameObject[] includedItems = Array.Empty<GameObject>();
    public GameObject[] excludedItems = Array.Empty<GameObject>();
    /// <summary>A screen image per background, flashed in by <see cref="OnHitPlatForm"/>.</summary>
    public FadeImage[] effectItems = Array.Empty<FadeImage>();
    /// <summary>Whether <see cref="OnHitPlatForm"/> answers every landing; set by the scene.</summary>
    public bool flashOnLandings;
    private bool chosen, listening;

    protected override void Start()
    {
        if (chosen) return;
        chosen = true;
        if (flashOnLandings && !listening)
        {
            Platform.OnHit += OnHitPlatForm;
            listening = true;
        }
        var song = NotesManager.instance?.song;
        if (song != null && song.path == SongPath)
        {
            foreach (var go in excludedItems) if (go.IsAlive()) Destroy(go);
            var label = UIController.ui.IsAlive() ? UIController.ui.songName : null;
            if (label.IsAlive()) label.enabled = false;
            return;
        }
        foreach (var go in includedItems) if (go.IsAlive()) Destroy(go);
        includedItems = Array.Empty<GameObject>();
        if (Spawner.s.IsAlive() && Spawner.s.themeId == ScoreLabelTheme)
        {
            var score = TopBar.instance.IsAlive() ? TopBar.instance.scoreText : null;
            if (score.IsAlive())
            {
                var p = score.transform.localPosition;
                score.transform.localPosition = p - new Vector3(0f, PlaySettings.RC.Perfect_Enable ? 20f : 40f, 0f);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (listening) Platform.OnHit -= OnHitPlatForm;
        listening = false;
    }

    /// <summary>Flashes in the screen image of the background in use; a scene may wire it to the landings.</summary>
    public void OnHitPlatForm(Platform bl, int perfectCount)
    {
        if (effectItems.Length == 0 || !Spawner.s.IsAlive()) return;
        if (!PerBackground.TryGet(effectItems, Spawner.s.currentBg, out var img, name, nameof(effectItems)) || !img.IsAlive()) return;
        img.alpha = 0f;
        img.CrossFadeAlpha(1f, 0.1f);
    }
}
