namespace Cadence.Game.Core;

/// <summary>
/// Marks a stand-in for work not built yet (everything under <c>_stubs/</c>): a whole new type, or
/// a <c>partial</c> member on a real type. A stand-in must never share a name with a real member,
/// where an overload of another signature would quietly take calls meant for the real one; a test
/// holds every marked member to that.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Method | AttributeTargets.Property
    | AttributeTargets.Field | AttributeTargets.Event, Inherited = false)]
public sealed class StandInAttribute : Attribute
{
}
