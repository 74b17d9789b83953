using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Flow;

/// <summary>A save that fails at a win: the win still shows, the player is told, and the save is retried until it lands.</summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-savefail-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private GameWorld StartLevel(int level, int gold)
    {
        GameWorld w = GameWorld.StartedLevel(level, _dir, highestLevel: level, gold: gold);
        w.Frames(2);
        return w;
    }

    private static void Win(int level)
    {
        TaskController task = GameManager.instance!.taskController;
        var (counter, atLeast) = TaskController.CompletionRules[level];
        for (int i = 0; i < atLeast; i++)
        {
            if (counter == ItemType.TreeChoped) task.CurrentTreesChoped += 1;
            else task.IncrementItem(ItemType.TreeDelivered, 1);
        }
    }

    [Fact]
    public void A_win_whose_save_fails_still_shows_tells_the_player_and_lands_once_the_way_is_clear()
    {
        GameWorld w = StartLevel(2, 1000);
        string file = w.Engine.Store.FilePath;
        File.Delete(file);
        Directory.CreateDirectory(file); // nothing can be written where the save goes

        Win(2);
        int reward = GameManager.instance!.taskController.rewards[2];
        w.Frames(2, 0.02f);

        Assert.True(GameManager.instance.winMenu.GameObject.ActiveSelf);
        SaveNotice notice = GameObject.FindObjectOfType<SaveNotice>()!;
        Assert.True(notice.panel.ActiveSelf);
        Assert.Equal("Progress could not be saved: there is a folder named progress.json in the way. Retrying.", notice.text.Value);
        Assert.Contains(w.Engine.Log.Entries, e => e.level == LogLevel.Error && e.text.StartsWith("Progress could not be saved", StringComparison.Ordinal));

        // The player clears the way while the win screen is up; the next retry (real time: the game is frozen) saves.
        Directory.Delete(file);
        w.Frames((int)(PlayerData.SaveRetryInterval / 0.02f) + 5, 0.02f);
        Assert.False(notice.panel.ActiveSelf);
        var saved = new KeyValueStore(file, new Log(null, false));
        Assert.Equal((1000 + reward, 3), (saved.Get(PlayerData.KeyGold), saved.Get(PlayerData.KeyHighestLevel)));
    }

    [Fact]
    public void Gold_near_the_top_saturates_instead_of_wrapping()
    {
        GameWorld w = StartLevel(2, int.MaxValue - 10);
        Win(2);
        Assert.Equal(int.MaxValue, PlayerData.Gold);
        Assert.Equal(int.MaxValue, new KeyValueStore(w.Engine.Store.FilePath, new Log(null, false)).Get(PlayerData.KeyGold));
        Assert.Equal(0, PlayerData.AddGold(5, -10));
    }
}
