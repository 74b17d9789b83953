/*
 * Checks that a manager callback list keeps a correct count when four tasks add and remove
 * handlers while the test thread keeps invoking it.
 */
using Quorvane.Utilites;

namespace TimberHaul.Game.Tests.Ads;

public sealed class CallbackThreadTests
{
    [Fact]
    public async Task Subscribers_may_come_and_go_from_other_threads_while_the_list_is_invoked()
    {
        new GameWorld();
        int calls = 0;
        Action[] handlers = Enumerable.Range(0, 800).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();
        Task writers = Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            // Writer t handles indexes t, t+4, t+8 and so on, so no two writers share a handler.
            // Each adds 200 and removes every second one, 100, which leaves 400 of 800.
            for (int i = t; i < handlers.Length; i += 4) QVAdsManager.InterstitialCompleted.Subscribe(handlers[i]);
            for (int i = t; i < handlers.Length; i += 8) QVAdsManager.InterstitialCompleted.Unsubscribe(handlers[i]);
        })));
        while (!writers.IsCompleted) QVAdsManager.InterstitialCompleted.Invoke();
        await writers;

        Assert.Equal(400, QVAdsManager.InterstitialCompleted.Count);
        // Calls made during the race vary from run to run, so just the increase from one quiet
        // invocation is compared.
        int before = calls;
        QVAdsManager.InterstitialCompleted.Invoke();
        Assert.Equal(400, calls - before);
    }
}
