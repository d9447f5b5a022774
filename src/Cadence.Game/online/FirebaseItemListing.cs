using Cadence.Engine;
using Cadence.Game.PlatformServices;

namespace Cadence.Game.Online;

/// <summary>
/// The queries of user songs: the top and newest lists, a text search through the keyword index
/// and a lookup by keys. Every list is bounded by <see cref="maxList"/>. Each query belongs to the
/// screen that asks (its owner) and, when given, to one of its loads: its answer reaches the
/// callback once, on the main thread, unless the screen closed or started another load first, which
/// cancels every request of the query still on its way. A failed query counts as an empty answer,
/// so a caller always gets a list.
/// </summary>
public static class FirebaseItemListing
{
    public const int maxList = 20;

    /// <summary>The database root, taken first when nobody has taken it yet (the user-song code may run before any sign-in).</summary>
    internal static DatabaseReference Root() => FirebaseSDK.Root;

    /// <summary>Runs a query built by <paramref name="make"/> for <paramref name="owner"/>; <paramref name="answer"/> gets the snapshot, or null when it failed.</summary>
    private static void Run(Behaviour owner, CancellationToken load, Func<DatabaseReference, Query> make, string what, Action<DataSnapshot> answer) =>
        FirebaseSDK.Read(owner, what, make, read => answer(read.Ok ? read.Value : null), load);

    private static List<FirebaseItem> Items(DataSnapshot snapshot)
    {
        var list = new List<FirebaseItem>();
        if (snapshot == null || !snapshot.HasChildren) return list;
        foreach (var child in snapshot.Children) list.Add(new FirebaseItem(child));
        return list;
    }

    private static List<FirebaseItem> ByRank(List<FirebaseItem> list)
    {
        list.Sort((a, b) => b.rankPoint.CompareTo(a.rankPoint));
        return list;
    }

    public static void GetTop20(Behaviour owner, Action<List<FirebaseItem>> onCompleted, CancellationToken load = default) =>
        Run(owner, load, r => r.Child("UserSongs").OrderByChild(FB_DB_KEY.rankPoint).LimitToLast(maxList), "GetTop20",
            s => onCompleted?.Invoke(ByRank(Items(s))));

    public static void GetTopNew(Behaviour owner, Action<List<FirebaseItem>> onCompleted, CancellationToken load = default) =>
        Run(owner, load, r => r.Child("UserSongs").OrderByChild(FB_DB_KEY.createdDate).LimitToLast(maxList), "GetTopNew", s =>
        {
            var list = Items(s);
            list.Sort((a, b) => b.createdDate.CompareTo(a.createdDate));
            onCompleted?.Invoke(list);
        });

    /// <summary>One keyword query per word of the text (repeats included), then a lookup of the keys found.</summary>
    public static void SearchByText(Behaviour owner, string text, Action<List<FirebaseItem>> onCompleted, CancellationToken load = default)
    {
        var words = Util.SplitWords(text);
        if (words.Length == 0)
        {
            onCompleted?.Invoke(new List<FirebaseItem>());
            return;
        }
        var found = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        int answered = 0;
        foreach (string word in words)
        {
            Run(owner, load, r => r.Child("SongKeywords/" + word).OrderByValue().LimitToLast(maxList), "SearchByText", s =>
            {
                if (s != null && s.HasChildren)
                    foreach (var child in s.Children)
                    {
                        if (string.IsNullOrEmpty(child.Key)) continue;
                        // A song found again by another word ranks higher: its weight grows by half.
                        if (found.TryGetValue(child.Key, out int weight)) found[child.Key] = (int)(weight * 1.5f);
                        else found[child.Key] = Weight(child.Value);
                    }
                if (++answered < words.Length) return;
                if (found.Count == 0) onCompleted?.Invoke(new List<FirebaseItem>());
                else RawKeysToItems(owner, found, items => onCompleted?.Invoke(ByRank(items)), load);
            });
        }
    }

    private static int Weight(object value) => value switch
    {
        long l when l >= int.MinValue && l <= int.MaxValue => (int)l,
        double d when d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d) => (int)d,
        string t when int.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v) => v,
        _ => 0,
    };

    public static void SearchByKeys(Behaviour owner, IEnumerable<string> keys, Action<List<FirebaseItem>> onCompleted, CancellationToken load = default)
    {
        var map = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        foreach (string k in keys ?? Array.Empty<string>())
            if (!string.IsNullOrEmpty(k)) map.TryAdd(k, 0);
        RawKeysToItems(owner, map, items => onCompleted?.Invoke(ByRank(items)), load);
    }

    /// <summary>
    /// Reads the record of every key, lowest weight first, all at once; the result (in arrival order)
    /// is handed over once, when every key or <see cref="maxList"/> of them have answered.
    /// </summary>
    public static void RawKeysToItems(Behaviour owner, IEnumerable<KeyValuePair<string, int>> keyDict, Action<List<FirebaseItem>> onCompleted,
        CancellationToken load = default)
    {
        var keys = (keyDict ?? Array.Empty<KeyValuePair<string, int>>()).OrderBy(kv => kv.Value).Select(kv => kv.Key).ToList();
        var result = new List<FirebaseItem>();
        if (keys.Count == 0)
        {
            onCompleted?.Invoke(result);
            return;
        }
        int answered = 0, target = Math.Min(keys.Count, maxList);
        bool done = false;
        foreach (string key in keys)
        {
            Run(owner, load, r => r.Child("UserSongs").Child(key), "RawKeysToItems", s =>
            {
                if (done) return;
                if (s != null && s.Exists) result.Add(new FirebaseItem(s));
                if (++answered < target) return;
                done = true;
                onCompleted?.Invoke(result);
            });
        }
    }
}
