/*
 * Checks that static members of the game, such as PlayerData.Gold and GameManager.instance, answer
 * for the engine that is current and not for the whole process. One test plays a level, creates a
 * second engine and switches EngineCore.Current between them, reading the statics after each
 * switch. Another drops a played game and watches it through weak references, and a third reads
 * and writes on a thread where no engine runs. Creating a GameWorld makes its engine current, so
 * the order of creation and assignment decides which game an assertion sees.
 */
using System.Runtime.CompilerServices;
using Quorvane.Utilites;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Flow;

/// <summary>The game belongs to its engine: a second engine in the process starts a game of its own, the first
/// carries on untouched, and nothing of a game is left once its engine is gone.</summary>
public class GameContextTests
{
    [Fact]
    public void A_second_engine_starts_a_fresh_game_and_the_first_keeps_its_own()
    {
        GameWorld a = GameWorld.StartedLevel(3, gold: 4321);
        GameManager gm = GameManager.instance!;
        Assert.NotNull(PedalControl.GasSound);
        // A fresh game reads 0 and null here, so 7 and "shop" reveal a value that leaks into b or
        // gets lost from a.
        GameBoot.ExitCode = 7;
        MenuScene.StartScreen = "shop";

        // Creating the world is enough to switch games; it loads no scene, so the instances below
        // must be null.
        var b = new GameWorld();
        Assert.Null(PlayerData.instance);
        Assert.Null(GameManager.instance);
        Assert.Null(AudioManager.instance);
        Assert.Empty(AudioManager.sounds);
        Assert.Null(MonoPull.Instance);
        Assert.Null(BotController.Instance);
        Assert.Null(TrafficManager.instance);
        Assert.Null(QVAdsManager.Instance);
        Assert.Equal(0, QVAdsManager.InterstitialCompleted.Count);
        Assert.Equal(0, PlayerData.GoldChanged.Count);
        Assert.Equal((0, 0), (PlayerData.missionLevel, PlayerData.Gold));
        Assert.Null(PedalControl.GasSound);
        Assert.Equal(-1, LayerMask.NameToLayer("Tree"));
        Assert.Equal((0, (string?)null), (GameBoot.ExitCode, MenuScene.StartScreen));
        PlayerData.missionLevel = 9;
        PlayerData.Gold = 1;

        EngineCore.Current = a.Engine;
        a.Frames(10);
        Assert.Same(gm, GameManager.instance);
        Assert.NotNull(PlayerData.instance);
        Assert.Equal((3, 4321), (PlayerData.missionLevel, PlayerData.Gold));
        Assert.True(AudioManager.sounds.ContainsKey("win"));
        Assert.NotNull(QVAdsManager.Instance);
        Assert.NotNull(PedalControl.GasSound);
        Assert.Equal(GameLayers.Tree, LayerMask.NameToLayer("Tree"));
        Assert.Equal((7, "shop"), (GameBoot.ExitCode, MenuScene.StartScreen));

        // Back to b without running a frame: 9 and 1 must have survived the ten frames a ran in
        // between.
        EngineCore.Current = b.Engine;
        Assert.Equal((9, 1), (PlayerData.missionLevel, PlayerData.Gold));
    }

    [Fact]
    public async Task Nothing_of_a_game_outlives_its_engine()
    {
        // Played on a pooled thread, as a host or another test might; afterwards only the weak handles remain.
        (WeakReference engine, WeakReference context, WeakReference manager) = await Task.Run(PlayALittle);
        // An object with a finalizer is freed only by a collection after that finalizer has run,
        // so one pass may not be enough.
        for (int i = 0; i < 3 && (engine.IsAlive || context.IsAlive || manager.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(engine.IsAlive, "the engine");
        Assert.False(context.IsAlive, "its game context");
        Assert.False(manager.IsAlive, "its level controller");
    }

    [Fact]
    public void With_no_engine_running_the_game_reads_as_not_begun_and_cannot_be_written()
    {
        object?[] seen = [];
        Exception? written = null;
        // A thread of its own that inherits nothing: no engine runs there.
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() =>
            {
                seen = [GameManager.instance, PlayerData.instance, PlayerData.missionLevel, PlayerData.Gold, GameBoot.ExitCode,
                    QVAdsManager.Instance, MenuScene.StartScreen, PedalControl.GasSound, SoundBank.Win.Name];
                // The exception is recorded and checked after Join, since one left unhandled on
                // this thread would end the process instead of failing the test.
                written = Record.Exception(() => PlayerData.missionLevel = 3);
            });
            t.Start();
            t.Join();
        }
        Assert.Equal([null, null, 0, 0, 0, null, null, null, "win"], seen);
        Assert.IsType<InvalidOperationException>(written);
    }

    /// <summary>
    /// Kept out of line so that its locals die with its frame; inlined, they could keep the game
    /// reachable during the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference, WeakReference, WeakReference) PlayALittle()
    {
        GameWorld w = GameWorld.StartedLevel(1);
        w.Frames(20);
        return (new WeakReference(w.Engine), new WeakReference(GameContext.Current), new WeakReference(GameManager.instance));
    }
}
