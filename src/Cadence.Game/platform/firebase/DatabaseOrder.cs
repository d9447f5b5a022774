using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cadence.Game.PlatformServices.Firebase;

/// <summary>
/// The database's sort order, which the client must apply itself because query answers come back
/// as objects in no order: keys that read as 32-bit integers first, numerically, then the other
/// keys by ordinal comparison; values by type (null, false, true, numbers, strings, objects),
/// numbers numerically, strings ordinally, objects all equal; ties broken by key.
/// </summary>
public static class DatabaseOrder
{
    public static int CompareKeys(string a, string b)
    {
        bool ai = TryInt32Key(a, out int ia), bi = TryInt32Key(b, out int ib);
        if (ai && bi)
        {
            int c = ia.CompareTo(ib);
            return c != 0 ? c : a.Length.CompareTo(b.Length);
        }
        if (ai) return -1;
        if (bi) return 1;
        return string.CompareOrdinal(a, b);
    }

    /// <summary>A key that the database orders as a number: "-?\d{1,10}" (leading zeros allowed) within the 32-bit range.</summary>
    public static bool TryInt32Key(string key, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(key)) return false;
        int start = key[0] == '-' ? 1 : 0;
        int digits = key.Length - start;
        if (digits < 1) return false;
        int zeros = 0;
        while (start + zeros < key.Length - 1 && key[start + zeros] == '0') zeros++;
        if (digits - zeros > 10) return false;
        for (int i = start; i < key.Length; i++) if (key[i] < '0' || key[i] > '9') return false;
        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Rank of a value's type: 1 null, 2 false, 3 true, 4 number, 5 string, 6 object.</summary>
    public static int TypeRank(JsonNode v)
    {
        if (v == null) return 1;
        if (v is JsonObject) return 6;
        if (v is JsonArray) return 6;
        var e = v.GetValue<JsonElement>();
        return e.ValueKind switch
        {
            JsonValueKind.False => 2,
            JsonValueKind.True => 3,
            JsonValueKind.Number => 4,
            JsonValueKind.String => 5,
            _ => 1,
        };
    }

    /// <summary>Compares two index values (not their keys).</summary>
    public static int CompareValues(JsonNode a, JsonNode b)
    {
        int ra = TypeRank(a), rb = TypeRank(b);
        if (ra != rb) return ra.CompareTo(rb);
        if (ra == 4) return a.GetValue<JsonElement>().GetDouble().CompareTo(b.GetValue<JsonElement>().GetDouble());
        if (ra == 5) return string.CompareOrdinal(a.GetValue<JsonElement>().GetString(), b.GetValue<JsonElement>().GetString());
        return 0;
    }

    /// <summary>Children in query order: by index value, then key.</summary>
    public static List<string> Sort(IEnumerable<KeyValuePair<string, JsonNode>> children, Func<string, JsonNode, JsonNode> index)
    {
        var list = children.Select(c => (c.Key, Index: index == null ? null : index(c.Key, c.Value))).ToList();
        list.Sort((x, y) =>
        {
            int c = index == null ? 0 : CompareValues(x.Index, y.Index);
            return c != 0 ? c : CompareKeys(x.Key, y.Key);
        });
        return list.Select(x => x.Key).ToList();
    }
}
