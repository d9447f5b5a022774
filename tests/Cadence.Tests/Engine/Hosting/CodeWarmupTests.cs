using System.Reflection;
using System.Runtime.CompilerServices;
using Cadence.Engine.Hosting;
using Xunit;

namespace Cadence.Tests.Engine.Hosting;

/// <summary>
/// What the code warm-up hands to the compiler: besides every method of the assemblies, the
/// generic code they run with value types, which has no method of its own to find by listing.
/// </summary>
public class CodeWarmupTests
{
    private static readonly IReadOnlyCollection<MethodBase> reached = CodeWarmup.Reach(typeof(CodeWarmupTests).Assembly);

    private static bool Reached(Func<MethodBase, bool> match) => reached.Any(match);

    private static bool Of(MethodBase m, Type type) => m.DeclaringType == type;

    [Fact]
    public void The_assemblys_own_methods_are_compiled()
    {
        Assert.True(Reached(m => Of(m, typeof(WarmupFixture)) && m.Name == nameof(WarmupFixture.Sums)));
        Assert.True(Reached(m => Of(m, typeof(WarmupFixture)) && m.Name == nameof(WarmupFixture.Sorted)));
    }

    [Fact]
    public void A_framework_generic_over_a_struct_is_compiled_with_what_its_own_body_calls()
    {
        var list = typeof(List<WarmupFixture.Sample>);
        Assert.True(Reached(m => Of(m, list) && m.Name == "Add"));
        // The fixture calls only the constructor, Add and the enumerator: anything else of the
        // list was found in the list's own code.
        Assert.True(Reached(m => Of(m, list) && m.Name is not ("Add" or ".ctor" or "GetEnumerator")));
        Assert.True(Reached(m => Of(m, typeof(List<WarmupFixture.Sample>.Enumerator)) && m.Name == "MoveNext"));
    }

    [Fact]
    public void A_generic_method_over_tuples_is_compiled_down_to_the_overrides_it_reaches()
    {
        Assert.True(Reached(m => m.Name == "OrderBy" && m.IsGenericMethod && m.GetGenericArguments()[0] == typeof((float, float))));
        // The sorted sequence's ToArray is a virtual call on the iterator that OrderBy makes: no
        // call site names it, so it is reached as an override of a type the body builds.
        Assert.True(Reached(m => m.Name == "ToArray" && m.DeclaringType is { IsConstructedGenericType: true } t
                                 && t.GetGenericArguments()[0] == typeof((float, float)) && t.Namespace == "System.Linq"));
    }

    [Fact]
    public void Our_own_generic_base_is_compiled_once_for_every_reference_type_it_is_built_on()
    {
        // Two classes on the same generic base share its code: one entry for both.
        var baseMethods = reached.Where(m => m.DeclaringType is { IsConstructedGenericType: true } t
                                             && t.GetGenericTypeDefinition() == typeof(WarmupFixture.Base<>)
                                             && !t.GetGenericArguments()[0].IsValueType && m.Name == nameof(WarmupFixture.Base<object>.Name)).ToList();
        Assert.Single(baseMethods);
        // Over a value type it is code of its own.
        Assert.True(Reached(m => Of(m, typeof(WarmupFixture.Base<int>)) && m.Name == nameof(WarmupFixture.Base<int>.Name)));
    }

    // The early warm-up, started before the window opens, takes only the types it is given.
    private static readonly IReadOnlyCollection<MethodBase> early = CodeWarmup.ReachEarly(typeof(WarmupFixture));

    [Fact]
    public void The_early_warm_up_compiles_the_generic_code_of_the_listed_types_and_of_the_types_nested_in_them()
    {
        var list = typeof(List<WarmupFixture.Sample>);
        Assert.Contains(early, m => Of(m, list) && m.Name == "Add");
        // Reached only from the list's own Add: the walk goes on through the framework's code.
        Assert.Contains(early, m => Of(m, list) && m.Name == "AddWithResize");
        // Used only by a type nested in the listed one.
        Assert.Contains(early, m => Of(m, typeof(HashSet<WarmupFixture.Sample>)) && m.Name == "Add");
    }

    [Fact]
    public void The_early_warm_up_leaves_the_types_it_was_not_given_to_the_full_warm_up()
    {
        var dictionary = typeof(Dictionary<WarmupFixture.Sample, int>);
        Assert.DoesNotContain(early, m => Of(m, dictionary));
        Assert.DoesNotContain(early, m => Of(m, typeof(WarmupElsewhere)));
        Assert.Contains(reached, m => Of(m, dictionary) && m.Name == "TryInsert");
        Assert.Contains(CodeWarmup.ReachEarly(typeof(WarmupElsewhere)), m => Of(m, dictionary) && m.Name == "TryInsert");
    }

    [Fact]
    public void A_virtual_method_of_a_framework_generic_over_a_struct_is_compiled_before_its_first_call()
    {
        // A list's Add, Count and indexer implement its interfaces: virtual, unlike its constructor.
        CodeWarmup.StartEarly(typeof(WarmupVirtuals));
        Assert.True(SpinWait.SpinUntil(() => CodeWarmup.EarlyDone, TimeSpan.FromSeconds(60)), "the early warm-up did not end");
        RuntimeHelpers.PrepareMethod(typeof(WarmupVirtuals).GetMethod(nameof(WarmupVirtuals.Use))!.MethodHandle);
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        float sum = WarmupVirtuals.Use(3);
        long compiledHere = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(3f, sum);
        Assert.Equal(0, compiledHere);
    }

    [Fact]
    public void The_first_pictures_warm_up_reaches_the_draw_lists_and_the_font_table()
    {
        var firstPicture = CodeWarmup.ReachEarly(Cadence.Engine.RaylibBackend.RaylibFrameSource.FirstPictureTypes);
        Assert.Contains(firstPicture, m => Of(m, typeof(List<Cadence.Engine.Rendering.DrawItem>)) && m.Name == "AddWithResize");
        Assert.Contains(firstPicture, m => Of(m, typeof(Dictionary<int, Raylib_cs.Font>)) && m.Name == "TryInsert");
        // The game's own code is not the first picture's.
        Assert.DoesNotContain(firstPicture, m => m.DeclaringType?.Assembly == typeof(Cadence.Game.GameBootstrap).Assembly);
    }
}

/// <summary>A list of a struct used nowhere else, for the early warm-up to compile ahead of its first call.</summary>
public static class WarmupVirtuals
{
    public struct Point
    {
        public float X;
    }

    public static float Use(int n)
    {
        var points = new List<Point>();
        for (int i = 0; i < n; i++) points.Add(new Point { X = 1f });
        float sum = 0f;
        for (int i = 0; i < points.Count; i++) sum += points[i].X;
        return sum;
    }
}

/// <summary>A type the early warm-up is not given in the tests above.</summary>
public static class WarmupElsewhere
{
    public static int Count(WarmupFixture.Sample s)
    {
        var counts = new Dictionary<WarmupFixture.Sample, int>();
        counts[s] = 1;
        return counts.Count;
    }
}

/// <summary>Code for the warm-up to read: generic uses the test assembly makes nowhere else.</summary>
public static class WarmupFixture
{
    public struct Sample
    {
        public float Value;
    }

    public static float Sums(int n)
    {
        var list = new List<Sample>();
        for (int i = 0; i < n; i++) list.Add(new Sample { Value = i });
        float sum = 0f;
        foreach (var s in list) sum += s.Value;
        return sum;
    }

    public static (float, float)[] Sorted((float, float)[] pairs) => pairs.OrderBy(p => p.Item1).ToArray();

    public class Base<T>
    {
        public virtual string Name() => typeof(T).Name;
    }

    public sealed class OfString : Base<string> { }
    public sealed class OfUri : Base<Uri> { }
    public sealed class OfInt : Base<int> { }

    public static class Nested
    {
        public static bool Once(Sample s) => new HashSet<Sample> { s }.Contains(s);
    }
}
