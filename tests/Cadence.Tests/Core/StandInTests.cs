using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

/// <summary>
/// Stand-ins are recognised by <see cref="StandInAttribute"/>, on a whole new type or on a partial
/// member of a real type; the game's debug symbols tie each method to its source file, so a method
/// written under the stand-in folder "_stubs" without the marker is caught as well.
/// </summary>
public class StandInTests
{
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Assembly Game = typeof(StandInAttribute).Assembly;

    private static bool Marked(MemberInfo m) => m.IsDefined(typeof(StandInAttribute), false);

    private static bool IsStandIn(MemberInfo m) => Marked(m) || (m.DeclaringType != null && IsStandIn(m.DeclaringType));

    private static IEnumerable<Type> GameTypes() => Game.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false));

    /// <summary>The member names of a type and its base types that are not stand-ins.</summary>
    private static IEnumerable<MemberInfo> RealMembers(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMembers(All))
                if (!IsStandIn(m)) yield return m;
    }

    private static string NameOf(MemberInfo m) => m is MethodInfo { IsSpecialName: true } method && method.Name.Contains('_')
        ? method.Name[(method.Name.IndexOf('_') + 1)..] // an accessor goes by its property's name
        : m.Name;

    [Fact]
    public void No_stand_in_member_shares_a_name_with_a_real_member_of_its_type()
    {
        var clashes = new List<string>();
        foreach (var type in GameTypes().Where(t => !IsStandIn(t)))
        {
            var real = RealMembers(type).Select(NameOf).ToHashSet(StringComparer.Ordinal);
            foreach (var m in type.GetMembers(All).Where(Marked))
                if (real.Contains(m.Name)) clashes.Add(type.Name + "." + m.Name);
        }
        Assert.Empty(clashes);
    }

    [Fact]
    public void No_stand_in_type_shares_a_name_with_a_real_type()
    {
        var real = GameTypes().Where(t => !IsStandIn(t)).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        Assert.Empty(GameTypes().Where(IsStandIn).Where(t => real.Contains(t.Name)).Select(t => t.FullName));
    }

    [Fact]
    public void Stand_ins_extend_no_existing_type()
    {
        // Extension members (classic or in extension blocks) all compile to methods marked as extensions.
        var extensions = GameTypes().Where(IsStandIn)
            .SelectMany(t => t.GetMethods(All).Where(m => m.IsDefined(typeof(ExtensionAttribute), false))
                .Concat(t.GetNestedTypes(All).Where(n => n.IsDefined(typeof(ExtensionAttribute), false)).Cast<MemberInfo>()))
            .Select(m => m.DeclaringType.Name + "." + m.Name);
        Assert.Empty(extensions);
    }

    [Fact]
    public void Every_method_written_under_the_stand_in_folder_is_marked()
    {
        string pdb = Path.ChangeExtension(Game.Location, ".pdb");
        Assert.True(File.Exists(pdb), "no debug symbols beside " + Game.Location);
        using var provider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdb));
        var reader = provider.GetMetadataReader();
        var module = Game.ManifestModule;
        var unmarked = new List<string>();
        int seen = 0;
        foreach (var handle in reader.MethodDebugInformation)
        {
            var info = reader.GetMethodDebugInformation(handle);
            if (info.Document.IsNil) continue;
            string file = reader.GetString(reader.GetDocument(info.Document).Name).Replace('\\', '/');
            // The scan reads the game's own sources (whether or not any stand-in is left among them).
            seen++;
            if (!file.Contains("/_stubs/", StringComparison.Ordinal)) continue;
            var method = module.ResolveMethod(MetadataTokens.GetToken(handle.ToDefinitionHandle()));
            if (IsGeneratedOrMarked(method)) continue;
            unmarked.Add(method.DeclaringType?.Name + "." + method.Name + " in " + Path.GetFileName(file));
        }
        Assert.True(seen > 0, "the debug symbols name no source file of the game");
        Assert.Empty(unmarked);
    }

    private static bool IsGeneratedOrMarked(MethodBase method)
    {
        if (IsStandIn(method)) return true;
        // An accessor is marked through its property; a lambda or iterator body through the method it belongs to.
        var owner = method.DeclaringType;
        if (method.IsSpecialName && owner != null)
        {
            string name = method.Name.Contains('_') ? method.Name[(method.Name.IndexOf('_') + 1)..] : method.Name;
            var property = owner.GetProperty(name, All);
            if (property != null && IsStandIn(property)) return true;
        }
        for (var t = owner; t != null; t = t.DeclaringType)
        {
            if (!t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            // The generated type is named after the method it serves: <MethodName>d__3, <>c.
            var outer = t.DeclaringType;
            if (outer == null) return false;
            if (IsStandIn(outer)) return true;
            string served = t.Name.StartsWith('<') && t.Name.IndexOf('>') > 1 ? t.Name[1..t.Name.IndexOf('>')] : null;
            if (served != null && outer.GetMember(served, All).Any(IsStandIn)) return true;
        }
        if (method.Name.StartsWith('<') && method.Name.IndexOf('>') > 1 && owner != null)
        {
            string served = method.Name[1..method.Name.IndexOf('>')];
            if (owner.GetMember(served, All).Any(IsStandIn)) return true;
        }
        return false;
    }
}
