using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Cadence.Engine;

namespace Cadence.Tests.Isolation;

/// <summary>
/// Every static field of the game, the engine and the desktop program, as the process started:
/// values, and the contents of the collections they hold. Reading the fields through reflection
/// is what lets a static added by anyone later be reset too, without a list to keep up to date.
/// </summary>
public static class StaticState
{
    private static readonly Assembly[] Assemblies =
    {
        typeof(World).Assembly,
        typeof(Cadence.Game.GameBootstrap).Assembly,
        typeof(Cadence.Desktop.Options).Assembly,
    };

    // Identity counters must never repeat within a process, and the world is replaced, not restored.
    private static readonly HashSet<(Type, string)> Kept = new()
    {
        (typeof(World), "current"),
        (typeof(EngineObject), "nextId"),
        (typeof(Cadence.Engine.Rendering.Texture2D), "nextId"),
        (typeof(Cadence.Engine.UI.UiSystem), "nextIndex"),
    };

    // By convention a static named "cache" holds only what is derived from fixed inputs (metrics of a
    // built-in font, generated sprites, reflected methods): the same for every test, and slow to rebuild.
    private const string CacheName = "cache";

    private sealed record Saved(FieldInfo field, object value, object contents);

    private static List<Saved> snapshot;
    private static readonly object gate = new();

    /// <summary>Records the statics once per process; later calls keep the first record.</summary>
    public static void TakeSnapshot()
    {
        lock (gate)
        {
            if (snapshot != null) return;
            var list = new List<Saved>();
            foreach (var field in StaticFields())
            {
                object value;
                try { value = field.GetValue(null); }
                catch (TargetInvocationException) { continue; } // a type whose start-up fails is left to fail in its own tests
                list.Add(new Saved(field, value, Contents(value)));
            }
            snapshot = list;
        }
    }

    /// <summary>Throws the world away (its objects see their destroy callbacks), then puts every static back.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            TakeSnapshot();
            World.Reset();
            foreach (var saved in snapshot)
            {
                if (!saved.field.IsInitOnly) saved.field.SetValue(null, saved.value);
                Restore(saved.value, saved.contents);
            }
        }
    }

    private static IEnumerable<FieldInfo> StaticFields()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var assembly in Assemblies)
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            foreach (var field in type.GetFields(flags))
            {
                if (field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                if (field.FieldType.IsPointer || field.FieldType.IsByRefLike) continue;
                if (Kept.Contains((type, field.Name)) || field.Name == CacheName) continue;
                yield return field;
            }
        }
    }

    private static object Contents(object value) => value switch
    {
        null or string => null,
        Array a => a.Clone(),
        IDictionary d when !d.IsReadOnly => Entries(d),
        IDictionary => null,
        IList l when !l.IsReadOnly && !l.IsFixedSize => l.Cast<object>().ToList(),
        _ when GenericCollection(value) is not null => ((IEnumerable)value).Cast<object>().ToList(),
        _ => null,
    };

    private static List<DictionaryEntry> Entries(IDictionary d)
    {
        var list = new List<DictionaryEntry>();
        var e = d.GetEnumerator();
        while (e.MoveNext()) list.Add(e.Entry);
        return list;
    }

    private static void Restore(object value, object contents)
    {
        switch (value)
        {
            case null:
                return;
            case Array a when contents is Array saved:
                Array.Copy(saved, a, Math.Min(saved.Length, a.Length));
                return;
            case IDictionary d when contents is List<DictionaryEntry> entries:
                d.Clear();
                foreach (var e in entries) d[e.Key] = e.Value;
                return;
            case IList l when contents is List<object> items:
                l.Clear();
                foreach (var item in items) l.Add(item);
                return;
        }
        if (contents is List<object> elements && GenericCollection(value) is Type collection)
        {
            collection.GetMethod("Clear").Invoke(value, null);
            var add = collection.GetMethod("Add");
            foreach (var item in elements) add.Invoke(value, new[] { item });
        }
    }

    /// <summary>The writable ICollection&lt;T&gt; a set or linked list implements, or none.</summary>
    private static Type GenericCollection(object value)
    {
        foreach (var i in value.GetType().GetInterfaces())
        {
            if (!i.IsGenericType || i.GetGenericTypeDefinition() != typeof(ICollection<>)) continue;
            var readOnly = (bool)i.GetProperty("IsReadOnly").GetValue(value);
            return readOnly ? null : i;
        }
        return null;
    }
}
