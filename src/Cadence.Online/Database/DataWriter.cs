/*
 * Renders nodes as JSON for replies, ETags and stored row text. Write recurses over the tree and
 * picks the JSON shape of each node; ToBytes and ETag wrap it with a writer over a memory stream.
 * ETag sorts the keys, because a dictionary's own order is no part of its content.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace Cadence.Online.Database;

/// <summary>Renders tree nodes as JSON: integer-keyed nodes more than half full as arrays.</summary>
internal static class DataWriter
{
    public static void Write(Utf8JsonWriter w, Node node, bool sortKeys = false)
    {
        switch (node)
        {
            case null: w.WriteNullValue(); return;
            case LeafNode { Value: string s }: w.WriteStringValue(s); return;
            case LeafNode { Value: bool b }: w.WriteBooleanValue(b); return;
            case LeafNode { Value: double d }: WriteNumber(w, d); return;
            // Written as an object even when its keys are integers, because an array would lose
            // the given order.
            case ShuffledBranch sb:
                w.WriteStartObject();
                foreach (var kv in sb.Members) { w.WritePropertyName(kv.Key); Write(w, kv.Value, sortKeys); }
                w.WriteEndObject();
                return;
            case BranchNode br:
                if (AsArrayLength(br) is int n)
                {
                    w.WriteStartArray();
                    // Missing indexes below n are written as null, so the array's positions still
                    // match the keys.
                    for (int i = 0; i < n; i++)
                        Write(w, br.Children.TryGetValue(i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var c) ? c : null, sortKeys);
                    w.WriteEndArray();
                    return;
                }
                w.WriteStartObject();
                IEnumerable<KeyValuePair<string, Node>> items = br.Children;
                if (sortKeys) items = br.Children.OrderBy(kv => kv.Key, StringComparer.Ordinal);
                foreach (var kv in items) { w.WritePropertyName(kv.Key); Write(w, kv.Value, sortKeys); }
                w.WriteEndObject();
                return;
        }
    }

    public static void WriteNumber(Utf8JsonWriter w, double d)
    {
        // Below 2^53 a whole double fits a long exactly, so 5.0 goes out as 5.
        if (Math.Abs(d) < 9007199254740992.0 && d == Math.Floor(d)) w.WriteNumberValue((long)d);
        else w.WriteNumberValue(d);
    }

    static int? AsArrayLength(BranchNode br)
    {
        int max = -1;
        foreach (var k in br.Children.Keys)
        {
            if (!Ordering.TryIntKey(k, out var v) || v < 0) return null;
            if (v > max) max = v;
        }
        // Keys 0, 1 and 3 give 3 * 2 > 4, an array of four with one null; keys 0 and 5 give 4 > 6,
        // false, so an object. With no children 0 > 0 fails and {} is written.
        return br.Children.Count * 2 > max + 1 ? max + 1 : null;
    }

    public static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] ToBytes(Node node, bool pretty = false)
    {
        var ms = new MemoryStream();
        // Disposing the writer flushes it, so the stream is read after the block.
        using (var w = new Utf8JsonWriter(ms, Options with { Indented = pretty }))
            Write(w, node);
        return ms.ToArray();
    }

    /// <summary>An opaque tag of a node's content: the same content always gives the same tag.</summary>
    public static string ETag(Node node)
    {
        if (node == null) return "null_etag";
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) Write(w, node, sortKeys: true);
        return Convert.ToBase64String(SHA1.HashData(ms.ToArray()));
    }
}
