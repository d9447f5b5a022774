/*
 * Builds a simple song screen in one pass: canvas and background first, then title, artist and
 * home button under that canvas, and last the music, which starts only if the player is ready at
 * that moment.
 */
using System.Numerics;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;

namespace Cadence.Game.Core;

/// <summary>
/// A plain play scene for "Theme0" until the gameplay work registers the real one: it names the
/// loaded song, plays its music and offers the way home.
/// </summary>
public static class PlayScenePlaceholder
{
    public static void Build()
    {
        var canvas = UiFactory.Canvas("UICanvas", 0);
        canvas.scaleMode = CanvasScaleMode.Expand;
        var bg = UiFactory.Panel(canvas.transform, "Background", new Color(0.04f, 0.06f, 0.12f));
        bg.raycastTarget = true;

        // Stays null without a live configuration; the labels then show "No song" and an empty
        // artist.
        Song song = Configuration.instance.IsAlive() ? Configuration.instance.GetCurrentSong() : null;
        var title = UiFactory.Label(canvas.transform, "Song", song?.name ?? "No song", 60f, Color.white, TextAlign.MiddleCenter, "SansBold");
        // Anchors 0 to 1 stretch the label across the canvas, so the width of -80 means canvas
        // width minus 80, 40 free on each side.
        UiFactory.Place(title.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(-80, 90));
        var artist = UiFactory.Label(canvas.transform, "Artist", song?.artist ?? "", 32f, Color.white.WithAlpha(0.6f));
        UiFactory.Place(artist.rectTransform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(-80, 50));

        var home = UiFactory.Button(canvas.transform, "Home", "Home", new Vector2(320, 100), new Color(1f, 0.36f, 0.62f),
            () => Util.GoHome(), 34f, sprite: UiSprites.RoundedRect(40));
        UiFactory.Place((RectTransform)home.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(320, 100));

        var music = SuperpoweredSDK.instance;
        // A missing configuration counts as music on; a player not ready yet stays silent, as
        // nothing here tries again.
        if (music.IsAlive() && music.isReady && (!Configuration.instance.IsAlive() || Configuration.instance.musicIsOn)) music.PlayMusic();
    }
}
