/*
 * Drives real game frames against a test cloud whose writes can be made to fail, and checks that
 * owed money and points are paid exactly once. One test lets writes recover while the game runs;
 * the other carries the outbox's saved text over a restart and loads again. Both compare the
 * stored record, the user in memory and the outbox count. The theory checks the fold arithmetic
 * alone, with no cloud calls of its own.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.State;

namespace Kartal.Game.Tests.State.Cloud;

/// <summary>Money and points that could not be written wait in the outbox and land later, once.</summary>
public sealed class OutboxTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;
    private string id = "";

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        id = await bed.SignUpAndLoadAsync();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    private List<string> Banner()
    {
        var overlay = new Support.ScriptedOverlay();
        bed.Engine.RunOverlayPass(overlay);
        return overlay.Labels;
    }

    /// <summary>
    /// Reads from the cloud tree rather than from memory, so a test can tell a reward that only
    /// reached memory from one that landed.
    /// </summary>
    private Task<long?> Stored(string member) => bed.StoredNumber($"Kullanicilar/{id}/{member}");

    [Fact]
    public async Task A_reward_whose_writes_failed_is_sent_again_while_the_game_runs_and_lands_once()
    {
        // The retry interval is static, so it outlives this test; it is kept here and put back in
        // the finally block even when an assertion throws.
        var retry = DbManager.TekrarAraligi;
        DbManager.TekrarAraligi = TimeSpan.Zero;
        try
        {
            bed.Faults.Fail(CloudOperation.Write);
            await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(-4500)));
            await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePuan(3)));
            // A negative amount adds money, yet the stored value is still the starting 100000
            // because the write failed; the 4500 is owed by the outbox.
            Assert.Equal(100000L, await Stored("Para"));
            Assert.True(bed.Db.Giden.WaitingFor(id));
            Kartal.Game.Frontend.RewardWaitingBanner.Install(bed.Engine);
            bed.Game.Host.RunFrame();
            Assert.Contains(Kartal.Game.Frontend.RewardWaitingBanner.Text, Banner());

            bed.Faults.Pass(CloudOperation.Write);
            // Both conditions matter: the entry must be gone and the delivery task finished before
            // the stored values are compared.
            bed.RunUntil(() => !bed.Db.Giden.WaitingFor(id) && bed.Db.SonTeslim.IsCompleted, "the outbox to empty");
            bed.Drain(); // a further attempt would pay again, if one came

            Assert.Equal(104500L, await Stored("Para"));
            Assert.Equal(3L, await Stored("GenelPuan"));
            Assert.Equal((104500, 3), (bed.User.Para, bed.User.GenelPuan));
            Assert.Equal(0, bed.Db.Giden.Count);
            Assert.DoesNotContain(Kartal.Game.Frontend.RewardWaitingBanner.Text, Banner());
        }
        finally
        {
            DbManager.TekrarAraligi = retry;
        }
    }

    [Fact]
    public async Task A_reward_left_waiting_by_a_run_that_ended_lands_at_the_next_load()
    {
        bed.Faults.Fail(CloudOperation.Write);
        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(-1500)));
        // Taken before the restart and put back after it, so the new run starts with the entries
        // the ended run left.
        string waiting = bed.Engine.Store.GetString(StoreKeys.BekleyenYazmalar);

        await bed.RestartAsync();
        // What the data folder's store holds at the next start.
        bed.Engine.Store.SetString(StoreKeys.BekleyenYazmalar, waiting);
        // The order counts: the saved text is in the store before the outbox is built on it, and
        // outbox and user id are in place before the load that delivers.
        bed.Engine.SetService(new RewardOutbox(bed.Engine.Store));
        bed.User.UserID = id;
        await bed.LoadAsync();
        await bed.Finish(bed.Db.SonTeslim);

        Assert.Equal(101500L, await Stored("Para"));
        Assert.Equal(101500, bed.User.Para);
        Assert.Equal(0, bed.Db.Giden.Count);
    }

    /// <summary>
    /// An entry with From and To can be checked against the stored value: 101500 equals To, so the
    /// 1500 is already in; 100000 equals From, so it is added. A later +750 goes on top: 101500 +
    /// 750 = 102250.
    /// </summary>
    public static TheoryData<string, int, int> Folds => new()
    {
        // what the entries say, the stored value, what it becomes
        { "sent 100000 to 101500, which landed", 101500, 101500 },
        { "sent 100000 to 101500, which never landed", 100000, 101500 },
        { "noted +1500, never sent", 100000, 101500 },
        { "sent 100000 to 101500, then noted +750", 101500, 102250 },
    };

    [Theory]
    [MemberData(nameof(Folds))]
    public void Folding_the_waiting_changes_into_the_stored_value_pays_each_once(string what, int stored, int expected)
    {
        var sent = new RewardOutbox.Entry { Seq = 1, Delta = 1500, From = 100000, To = 101500 };
        var noted = new RewardOutbox.Entry { Seq = 1, Delta = 1500 };
        // The row's text picks the entries, and the two rows with a lone sent entry share the
        // default arm. Rewording a row here without its match in Folds would quietly test the
        // wrong entries.
        RewardOutbox.Entry[] changes = what switch
        {
            "noted +1500, never sent" => [noted],
            "sent 100000 to 101500, then noted +750" => [sent, new RewardOutbox.Entry { Seq = 2, Delta = 750 }],
            _ => [sent],
        };

        Assert.Equal(expected, RewardOutbox.Fold(stored, changes));
    }
}
