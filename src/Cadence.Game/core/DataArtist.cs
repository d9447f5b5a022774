namespace Cadence.Game.Core;

/// <summary>One artist of the favourite-artist picker and whether the player chose it; stored in "ArtistSelected".</summary>
[Serializable]
public class DataArtist
{
    public string name;
    public bool isSelected;

    /// <summary>Every character outside a-z, A-Z and 0-9 becomes "-" (an artist named Maro Tellin gives Maro-Tellin).</summary>
    public static string NameToFileName(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is not (>= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9')) chars[i] = '-';
        return new string(chars);
    }

    public string GetFileNameAvatar() => NameToFileName(name);

    public string GetPathAvatar() => GetPathAvatar(name);

    /// <summary>The picture's address on the content delivery host of the deployment settings (a bare path when none is set).</summary>
    public static string GetPathAvatar(string artistName)
    {
        string host = DeploymentSettings.Current.ArtistImageHost.TrimEnd('/');
        string path = "Songs/Artist+Image/" + NameToFileName(artistName) + ".png";
        return host.Length == 0 ? path : host + "/" + path;
    }
}
