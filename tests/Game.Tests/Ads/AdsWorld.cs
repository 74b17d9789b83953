using Quorvane.Utilites;
using TimberHaul.AdsSdk;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Ads;

/// <summary>A scene with an event system and the ads object, over a scripted SDK.</summary>
public sealed class AdsWorld
{
    public const string Inter = AdsSettings.DefaultInterstitialId;
    public const string Reward = AdsSettings.DefaultRewardedId;

    public GameWorld World { get; }
    public EngineCore Engine => World.Engine;
    public ScriptedAdsSdk Sdk { get; }
    public QVAdsManager Manager => QVAdsManager.Instance!;

    public AdsWorld(bool developmentBuild = false, bool eventSystem = true, Action<Settings>? settings = null, Action? beforeManager = null)
    {
        World = new GameWorld();
        Engine.Settings.Set("app.developmentBuild", developmentBuild);
        settings?.Invoke(Engine.Settings);
        Sdk = new ScriptedAdsSdk(Engine);
        AdsSdkHost.Use(Engine, Sdk);
        beforeManager?.Invoke();
        World.Load(() => BuildScene(eventSystem), "ads");
    }

    public static void BuildScene(bool eventSystem = true)
    {
        if (eventSystem) Ui.CreateEventSystem();
        AdsPrefab.Build();
    }

    /// <summary>Runs the first frame and reports the SDK initialised, as a running game would see it.</summary>
    public AdsWorld Initialised()
    {
        World.Frames(1);
        Sdk.RaiseInitialized();
        return this;
    }

    public void Seconds(float s) => Engine.RunSeconds(s);
    public bool FakeScreenShown => Manager.adCanvasGO.ActiveSelf;
    public string FakeText => Manager.fakeAdevertText.Value;
}
