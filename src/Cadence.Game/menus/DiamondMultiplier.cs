using System.Text.Json;
using Cadence.Engine;

namespace Cadence.Game.Menus;

/// <summary>
/// The weighted table of the double-diamonds offer: multipliers with running sums of their
/// percent weights, read in the setting's order, and the draw of one multiplier.
/// </summary>
public static class DiamondMultiplier
{
    /// <summary>
    /// The table of a setting such as {"1":20,"2":50,"3":20,"5":10} → 1:20, 2:70, 3:90, 5:100.
    /// A setting that cannot be read completely keeps the entries read before the failure, with
    /// their plain weights (no running sums).
    /// </summary>
    public static OrderedDictionary<int, int> Parse(string setting)
    {
        var table = new OrderedDictionary<int, int>();
        var plain = new List<(int multiplier, int weight)>();
        try
        {
            using var doc = JsonDocument.Parse(setting ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(p.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int m))
                    throw new FormatException("multiplier \"" + p.Name + "\" is not an integer");
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int w))
                    throw new FormatException("weight of " + p.Name + " is not an integer");
                plain.Add((m, w));
                table[m] = w;
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Multiply_Diamond] " + e.Message + "; keeping " + plain.Count + " entries as they are");
            return table;
        }
        int sum = 0;
        foreach (var (m, w) in plain)
        {
            sum += w;
            table[m] = sum;
        }
        return table;
    }

    /// <summary>The first multiplier whose running sum is at least <paramref name="r"/>, or 0 when none is.</summary>
    public static int Draw(OrderedDictionary<int, int> table, int r)
    {
        if (table == null) return 0;
        foreach (var kv in table) if (kv.Value >= r) return kv.Key;
        return 0;
    }
}
