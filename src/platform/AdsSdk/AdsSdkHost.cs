using System.Runtime.CompilerServices;
using TimberHaul.Engine;

namespace TimberHaul.AdsSdk;

/// <summary>The SDK of each engine: the local house-ad SDK unless the host or a test put another in place.</summary>
public static class AdsSdkHost
{
    private static readonly ConditionalWeakTable<EngineCore, IAdsSdk> s_sdks = new();

    public static IAdsSdk Current => For(EngineCore.Current);

    public static IAdsSdk For(EngineCore engine) =>
        s_sdks.GetValue(engine, static e => new LocalAdsSdk(e, AdsSimulation.FromSettings(e.Settings)));

    public static void Use(EngineCore engine, IAdsSdk sdk) => s_sdks.AddOrUpdate(engine, sdk);
}
