/*
 * Checks that the static SaveDataManager and the singletons answer for the current runtime, not
 * for the process. Constructing a runtime makes it current, and MakeCurrent switches back to an
 * older one that is still alive. The tests cover two worlds alive together, a runtime that has
 * loaded nothing, and two worlds stepped on separate threads.
 */
using Tidechase.Engine;
using Tidechase.Game;

namespace Game.Tests;

/// <summary>Each runtime keeps its own saved values next to its own store; nothing carries from one to the next.</summary>
public class SaveDataPerRuntimeTests
{
    private static FlowWorld Started(int coins, int level)
    {
        var w = new FlowWorld(startLevel: 0);
        w.Store.SetInt("_OwnCoins", coins);
        w.Store.SetInt("_CurrentLevel", level);
        w.Start();
        w.Frame();
        return w;
    }

    [Fact]
    public void Two_runtimes_one_after_the_other_start_from_their_own_saved_values()
    {
        using var a = Started(coins: 150, level: 2);
        Assert.Equal((150, 2), (SaveDataManager.OwnCoins, SaveDataManager.CurrentLevel));
        SaveDataManager.AddOwnMask(4);

        using var b = Started(coins: 40, level: 1);
        Assert.Equal((40, 1), (SaveDataManager.OwnCoins, SaveDataManager.CurrentLevel));
        // Mask 4 was added while the first runtime was current, so seeing it here would mean the
        // set is shared.
        Assert.Equal([0], SaveDataManager.OwnMasks);
        SaveDataManager.OwnCoins = 45;

        // The first runtime's values and store are untouched by the second's.
        a.Runtime.MakeCurrent();
        Assert.Equal((150, 2), (SaveDataManager.OwnCoins, SaveDataManager.CurrentLevel));
        Assert.Equal([0, 4], SaveDataManager.OwnMasks);
        Assert.Equal(150, a.Store.GetInt("_OwnCoins", -1));
        Assert.Equal(45, b.Store.GetInt("_OwnCoins", -1));
    }

    [Fact]
    public void A_new_runtime_before_it_loads_holds_no_earlier_runtime_values()
    {
        using (Started(coins: 300, level: 3)) Assert.Equal(300, SaveDataManager.OwnCoins);
        var fresh = new Runtime();
        Assert.Same(fresh, Runtime.Current);
        Assert.Equal((0, 0), (SaveDataManager.OwnCoins, SaveDataManager.CurrentLevel));
        // The default mask 0 comes with loading; before that the owned set is empty.
        Assert.Empty(SaveDataManager.OwnMasks);
    }

    [Fact]
    public void Runtimes_stepped_on_two_threads_at_once_each_see_their_own_values_and_singletons()
    {
        void Run(int coins)
        {
            using var w = Started(coins, level: 1);
            for (int i = 0; i < 200; i++)
            {
                // The two threads use 1000 to 1199 and 5000 to 5199. The ranges do not overlap, so
                // a value leaking from the other thread fails the comparison.
                SaveDataManager.OwnCoins = coins + i;
                w.Frame();
                Assert.Equal(coins + i, SaveDataManager.OwnCoins);
                Assert.Same(w.Runtime, GameManager.Instance.Runtime);
            }
            Assert.Equal(coins + 199, w.Store.GetInt("_OwnCoins", -1));
        }
        Exception? failure = null;
        // A failed assertion on a thread of its own would take the test host down: carry it back instead.
        Thread On(int coins) => new(() =>
        {
            // Only the first failure is kept; a later one does not replace it.
            try { Run(coins); }
            catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
        });
        var threads = new[] { On(1000), On(5000) };
        foreach (var t in threads) t.Start();
        // Both threads must have ended before the failure is read, or a late one would be missed.
        foreach (var t in threads) t.Join();
        Assert.Null(failure);
    }
}
