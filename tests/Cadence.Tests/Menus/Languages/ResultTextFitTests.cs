using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.UI;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Menus.Languages;

/// <summary>
/// The result screen of a three-star run with a long title, in every language of the table:
/// every label fits, and the turning, breathing ring around the stars never crosses the title or
/// the score's caption.
/// </summary>
public sealed class ResultTextFitTests : MenusFixture
{
    private readonly LocalizationManager texts;

    public ResultTextFitTests() => texts = TextFit.LoadTable();

    private GameCompletedUI ShowResult(string language)
    {
        TextFit.SetLanguage(texts, language);
        new GameObject("PopupManager").AddComponent<PopupManager>();
        BuildPlayScene();
        song.name = "Copper Sun And The Longest Summer Evening";
        game.score = 1234;
        game.stars = 3;
        game.diamond = 3;
        var result = ui.gameover;
        result.Active();
        run.StepUntil(() => result.IsSettled, 600);
        StepSeconds(1.2f);
        return result;
    }

    [Theory]
    [MemberData(nameof(TextFit.EveryLanguage), MemberType = typeof(TextFit))]
    public void Every_label_of_the_result_fits_and_the_star_ring_crosses_none(string language)
    {
        var result = ShowResult(language);
        var faults = TextFit.Faults();
        var ring = result.winningEffect.GetComponent<RectTransform>();
        Assert.True(ring.gameObject.ActiveInHierarchy, "no ring after three stars");
        var caption = result.scoreBlock.transform.Find("ScoreCaption").GetComponent<Text>();
        // The ring turns and grows and shrinks: it is looked at over more than one whole beat.
        for (int frame = 0; frame < 90; frame++)
        {
            var centre = UiGeometry.ToCanvas(ring, Vector2.Zero);
            var edge = UiGeometry.ToCanvas(ring, new Vector2(ring.rect.xMax, 0));
            float radius = Vector2.Distance(centre, edge);
            foreach (var label in new[] { result.songName, caption })
                if (Touches(TextFit.Ink(label), centre, radius))
                    faults.Add("the star ring (radius " + radius.ToString("0") + ") crosses \"" + label.text + "\" at frame " + frame);
            Step();
        }
        Assert.True(faults.Count == 0, language + " result:\n" + string.Join("\n", faults.Distinct().Take(12)));
    }

    // A rect reaches a circle when its nearest point lies inside it.
    private static bool Touches(Rect r, Vector2 centre, float radius)
    {
        float x = Math.Clamp(centre.X, r.x, r.x + r.width), y = Math.Clamp(centre.Y, r.y, r.y + r.height);
        return Vector2.Distance(centre, new Vector2(x, y)) < radius;
    }
}
