namespace Cadence.Game.Browser.Tabbed;

/// <summary>One tab of the tabbed home's strip: its title key (also its identity), its kind and whether it is the active one.</summary>
public class TabData
{
    /// <summary>The tab kinds; their names appear in analytics texts ("Tab_" + kind).</summary>
    public enum Type { All = 0, Vip = 1, Recommended = 2, Artist = 3, Genre = 4, Favorite = 5, MySongs = 6 }

    public string name;
    public bool isSelect;
    public Type type;

    public TabData(string name, Type type, bool isSelect = false)
    {
        this.name = name;
        this.type = type;
        this.isSelect = isSelect;
    }

    /// <summary>The strip's tabs for the current remote settings, the first one selected.</summary>
    public static List<TabData> Build(RemoteConfig rc)
    {
        rc ??= RemoteConfig.BuiltIn;
        var list = new List<TabData> { new("ALL", Type.All, true) };
        if (rc.AddVipTab) list.Add(new TabData("VIP", Type.Vip));
        list.Add(new TabData("RECOMMENDED", Type.Recommended));
        if (SubscriptionCatalogue.IsCatalogueArtist()) list.Add(new TabData("ARTIST", Type.Artist));
        list.Add(new TabData("GENRE", Type.Genre));
        list.Add(new TabData("FAVORITES", Type.Favorite));
        if (rc.Enable_LocalSong) list.Add(new TabData("MY_SONGS", Type.MySongs));
        return list;
    }
}
