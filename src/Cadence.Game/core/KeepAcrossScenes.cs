using Cadence.Engine;

namespace Cadence.Game.Core;

/// <summary>Keeps its object alive when the next scene loads.</summary>
public sealed class KeepAcrossScenes : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
