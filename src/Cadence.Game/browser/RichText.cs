namespace Cadence.Game.Browser;

/// <summary>
/// Puts outside text (song names, paths, uploader names) inside rich text without letting it
/// add tags of its own. The UI's labels read "&lt;b&gt;" and "&lt;color=...&gt;" as markup, so a
/// catalogue name like "&lt;color=#000&gt;" would otherwise restyle or hide the rest of a message.
/// </summary>
public static class RichText
{
    // Every '<' of outside text is followed by a tag the labels accept and ignore ("</i>"): the
    // '<' itself then never starts a tag (its would-be tag text always ends in "</i"), and the
    // ignored tag leaves nothing on screen, so the text reads exactly as it was written.
    private const string Neutral = "</i>";

    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text ?? "";
        return text.Replace("<", "<" + Neutral);
    }

    /// <summary>Outside text in one colour, for example "#00E031".</summary>
    public static string Colored(string text, string htmlColor) =>
        "<color='" + htmlColor + "'>" + Escape(text) + "</color>";
}
