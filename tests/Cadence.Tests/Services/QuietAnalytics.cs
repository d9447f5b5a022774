using System.Runtime.CompilerServices;
using Cadence.Game.PlatformServices;

namespace Cadence.Tests.Services;

/// <summary>Tests never write analytics files into a real data folder: the default services swallow everything.</summary>
internal static class QuietAnalytics
{
    [ModuleInitializer]
    internal static void Install()
    {
        AnalyticsServices.Firebase = new Discard("firebase");
        AnalyticsServices.Engine = new Discard("engine");
    }

    private sealed class Discard : IAnalyticsSink
    {
        public Discard(string name) => Name = name;
        public string Name { get; }
        public bool IsReady => true;
        public void Send(AnalyticsRecord record) { }
    }

    public static void Restore() => Install();
}
