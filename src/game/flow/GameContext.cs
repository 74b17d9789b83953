using System.Runtime.CompilerServices;
using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Everything of the game that outlives a scene — the progress, the one-per-game components, the callback
/// lists, the synthesised sounds — held once per engine. It is made the first time the game reaches it through an
/// engine and goes when that engine goes; nothing else holds it, so no test or second engine sees another's game.
/// The class-wide names the components are known by (<c>PlayerData.instance</c>, <c>GameManager.instance</c>, ...)
/// read and write the current engine's context.</summary>
public sealed class GameContext
{
    // Keyed weakly on the engine, as the ads host keeps each engine's SDK: the context lives exactly as long as it.
    private static readonly ConditionalWeakTable<EngineCore, GameContext> s_contexts = new();

    private GameContext(EngineCore engine) => Engine = engine;

    public EngineCore Engine { get; }

    /// <summary>The context of the engine running on this thread.</summary>
    public static GameContext Current => For(EngineCore.Current);

    /// <summary>The context of the engine running on this thread, or null with none running: the class-wide names
    /// then read as a game not yet begun, and only writing to them is an error.</summary>
    public static GameContext? CurrentOrNull => EngineCore.CurrentOrNull is { } engine ? For(engine) : null;

    public static GameContext For(EngineCore engine) => s_contexts.GetValue(engine, static e => new GameContext(e));

    // Saved progress (PlayerData).
    internal PlayerData? PlayerData;
    internal int Gold, PlayerLevel, HighestLevel, BreaksLevel, EngineLevel, TowLevel, SteeringType, TutorialCompleted,
        MenuSteeringChoose, MissionLevel;
    internal readonly CallbackList GoldChanged = new();
    internal readonly CallbackList TutorialComplitedEvent = new();

    // The components each game scene or the whole run has one of.
    internal GameManager? GameManager;
    internal AudioManager? AudioManager;
    internal MonoPull? MonoPull;
    internal BotController? BotController;
    internal TrafficManager? TrafficManager;
    internal QVAdsManager? AdsManager;
    internal readonly CallbackList IncentivizedComplited = new();
    internal readonly CallbackList IncentivizedIncomplited = new();
    internal readonly CallbackList InterstitialCompleted = new();

    // The sound player's name table, and the clips synthesised for this run.
    internal readonly Dictionary<string, AudioClip> Sounds = new(StringComparer.Ordinal);
    internal AudioClip? CurrentClip;
    internal readonly SoundBank.Clips SoundClips = new();

    // What the host asked for before the first scene, and what it reports at the end.
    internal string? MenuStartScreen;
    internal IShowMePilot? ShowMePilot;
    internal int ExitCode;
}
