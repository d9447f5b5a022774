using System.Reflection;
using Cadence.Engine;
using Xunit;

namespace Cadence.Tests.Isolation;

public class SingleInstanceContractTests
{
    // Not managers: the built-in settings tables live in no world, and the download host is a kept
    // reference that is checked for liveness where it is used.
    private static readonly string[] NotManagers = { "RemoteConfig.builtIn", "PlaySettings.missing", "SongFiles.downloadHost" };

    [Fact]
    public void NoStaticFieldOfTheGameHoldsAComponentOrAnObject_ManagersGoThroughTheirSlot()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var offenders = typeof(Cadence.Game.GameBootstrap).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(flags).Select(f => (t, f)))
            .Where(x => !x.f.IsLiteral && (typeof(Component).IsAssignableFrom(x.f.FieldType) || x.f.FieldType == typeof(GameObject)))
            .Select(x => x.t.Name + "." + x.f.Name)
            .Except(NotManagers)
            .ToList();
        Assert.Empty(offenders);
    }
}
