/*
 * Checks how money, points, level, kart colour and kart upgrades move between memory and the cloud
 * record, including when writes fail, hang or overlap. Setup gives each test a fresh player with
 * 100000 money, and the path of its record is built from the id kept in a field. Updates start on
 * the frame thread and are finished by the bed, which lets a test hold a write open and look at
 * the state in between. A positive amount given to UpdatePara is a price and lowers the money,
 * while one given to UpdatePuan is added.
 */
using Kartal.Cloud.Testing;
using Kartal.Game.State;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class RecordUpdateTests : IAsyncLifetime
{
    private CloudGameBed bed = null!;
    private string id = null!;

    public async Task InitializeAsync()
    {
        bed = await CloudGameBed.StartAsync();
        id = await bed.SignUpAndLoadAsync();
    }

    public async Task DisposeAsync() => await bed.DisposeAsync();

    private Task<long?> Stored(string member) => bed.StoredNumber($"Kullanicilar/{id}/{member}");

    [Fact]
    public async Task A_price_takes_money_away_and_a_negated_reward_adds_it_in_memory_and_database()
    {
        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(100000)));
        Assert.Equal(0, bed.User.Para);
        Assert.Equal(0L, await Stored("Para"));
        Assert.True(bed.TakeFlag());

        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(-5000)));
        Assert.Equal(5000, bed.User.Para);
        Assert.Equal(5000L, await Stored("Para"));
        Assert.True(bed.TakeFlag());
    }

    [Fact]
    public async Task The_flag_of_a_money_update_is_raised_only_once_memory_holds_the_new_money()
    {
        // Holding the write guarantees that the update has not finished when the polling below is
        // set up.
        bed.Faults.Hang(CloudOperation.Write);
        var update = bed.OnFrameThread(() => bed.Db.UpdatePara(300));
        bed.Faults.Release(CloudOperation.Write);

        // Sampled inside the polled condition, at the moment the flag is first seen. A flag raised
        // too early would record 100000 instead of 100000 - 300 = 99700.
        var seenAtFlag = -1;
        bed.RunUntil(
            () =>
            {
                if (bed.Db.gorevTamamlandi)
                {
                    seenAtFlag = bed.User.Para;
                }

                return bed.Db.gorevTamamlandi;
            },
            "the flag");

        await bed.Finish(update);
        Assert.Equal(99700, seenAtFlag);
    }

    [Fact]
    public async Task Two_overlapping_money_updates_lose_nothing_and_leave_memory_and_database_equal()
    {
        // With writes to the player records held, the second update starts before the first has
        // landed. If both worked from the same starting value, one would overwrite the other; the
        // right total is 100000 + 2500 - 40000 = 62500.
        bed.Faults.Hang(CloudOperation.Write, path: "Kullanicilar");
        var reward = bed.OnFrameThread(() => bed.Db.UpdatePara(-2500));
        var price = bed.OnFrameThread(() => bed.Db.UpdatePara(40000));
        bed.Drain();

        bed.Faults.Release(CloudOperation.Write);
        await bed.Finish(Task.WhenAll(reward, price));

        Assert.Equal(62500, bed.User.Para);
        Assert.Equal(62500L, await Stored("Para"));
    }

    [Fact]
    public async Task A_failed_money_write_still_changes_memory_and_raises_the_flag_with_a_warning()
    {
        bed.Faults.Fail(CloudOperation.Write);

        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(100)));

        // A failed write still counts as an answer: memory moves on to 99900 and the flag is
        // raised, while the stored value stays at 100000.
        Assert.Equal(99900, bed.User.Para);
        Assert.True(bed.TakeFlag());
        Assert.Contains("UpdatePara: the money could not be written: injected failure of Write", bed.Messages(LogLevel.Warning));
        bed.Faults.Pass(CloudOperation.Write);
        Assert.Equal(100000L, await Stored("Para"));
    }

    [Fact]
    public async Task A_hanging_money_write_never_raises_the_flag_and_never_blocks_the_frames()
    {
        bed.Faults.Hang(CloudOperation.Write);

        var update = bed.OnFrameThread(() => bed.Db.UpdatePara(100));
        // The count is taken before Drain, so the frames Drain runs come on top of the ten below;
        // that is why the check can ask for more than ten.
        var frame = bed.Engine.Time.FrameCount;
        bed.Drain();
        bed.Game.Host.RunFrames(10);

        Assert.True(bed.Engine.Time.FrameCount > frame + 10);
        Assert.False(update.IsCompleted);
        Assert.False(bed.Db.gorevTamamlandi);
        // Unlike a failed write, a hanging one leaves memory untouched, because the new money is
        // taken over only after the write has ended.
        Assert.Equal(100000, bed.User.Para);
    }

    /// <summary>
    /// The rows follow total points / (level * 5) in whole numbers, taken after each race and kept
    /// only if higher than the level held. For races 3 and 20 at level 1, 3 / 5 = 0 leaves the
    /// level alone, then 23 / 5 = 4 raises it.
    /// </summary>
    public static TheoryData<int, int, int[], int, long, long> PointsCases() => new()
    {
        // start level, start points, races, level in memory, stored points, stored level
        { 1, 0, [5], 1, 5, 1 },
        { 1, 0, [10], 2, 10, 2 },
        { 1, 0, [1], 1, 1, 1 },          // a first win at level 1: the level stays, it does not fall to 0
        { 1, 0, [3, 20], 4, 23, 4 },     // and a later race still raises it by the rule
        { 2, 0, [12], 2, 12, 2 },        // 12 / 10 = 1: never below the level held
        { 2, 0, [20], 2, 20, 2 },
        { 1, 0, [4, 100], 20, 104, 20 },
        { 1, 8, [2], 2, 10, 2 },
        { 0, 0, [5], 1, 5, 1 },          // a record left at 0 counts as level 1 for the rule and rises
    };

    [Theory]
    [MemberData(nameof(PointsCases))]
    public async Task Points_are_added_and_the_level_is_worked_out_and_stored_only_when_it_rose(
        int startLevel, int startPoints, int[] races, int level, long storedPoints, long storedLevel)
    {
        // The start values go straight into the tree, and the load that follows brings them into
        // memory; without it the updates would count from the fresh player's values.
        await bed.Store.GetReference($"Kullanicilar/{id}/Seviye").SetValueAsync(startLevel).Within();
        await bed.Store.GetReference($"Kullanicilar/{id}/GenelPuan").SetValueAsync(startPoints).Within();
        await bed.LoadAsync();

        foreach (var puan in races)
        {
            // Each race is finished before the next starts, since the level reached by one is the
            // divisor for the next.
            await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePuan(puan)));
        }

        Assert.Equal((int)storedPoints, bed.User.GenelPuan);
        Assert.Equal(level, bed.User.Seviye);
        Assert.Equal(storedPoints, await Stored("GenelPuan"));
        Assert.Equal(storedLevel, await Stored("Seviye"));
        Assert.True(bed.TakeFlag());
    }

    [Fact]
    public async Task Overlapping_points_updates_add_up()
    {
        // Both start before either is finished; if each added to the initial 0, the total would
        // end as 4 or 6 instead of 10.
        var first = bed.OnFrameThread(() => bed.Db.UpdatePuan(4));
        var second = bed.OnFrameThread(() => bed.Db.UpdatePuan(6));

        await bed.Finish(Task.WhenAll(first, second));

        Assert.Equal(10, bed.User.GenelPuan);
        Assert.Equal(10L, await Stored("GenelPuan"));

        // 4 points keep level 1; the 10 of both races give 10 / 5 = 2, stored.
        Assert.Equal(2, bed.User.Seviye);
        Assert.Equal(2L, await Stored("Seviye"));
    }

    /// <summary>
    /// The bought kart is already in the list when the second load adds it again, which gives two
    /// entries for model 2. UpdateRenk takes the colour first and the model second.
    /// </summary>
    [Fact]
    public async Task Repainting_with_the_kart_list_loaded_twice_writes_and_changes_the_first_entry_only()
    {
        var bought = new AracData(2);
        bed.OnFrameThread(() => bed.Db.YeniAraba(bought));
        // The load must not run before the kart is stored, or it could not bring the second entry.
        await bed.WaitStored($"Arabalar/{id}/{bought.Araba_ID}");
        await bed.LoadAsync();
        var model2 = bed.Db.arabalarListe.Where(k => k.Model == 2).ToList();
        Assert.Equal(2, model2.Count);

        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdateRenk(4, 2)));

        // Only the first match turns to colour 4; the second keeps 1. The database is checked
        // under the first entry's key.
        Assert.Equal([4, 1], model2.Select(k => k.Renk));
        Assert.Equal(4L, await bed.StoredNumber($"Arabalar/{id}/{model2[0].Araba_ID}/Renk"));
        Assert.False(bed.TakeFlag());
    }

    [Fact]
    public async Task Repainting_a_model_the_player_does_not_own_fails_before_writing()
    {
        // Signing up has already written records, so the check compares with this count rather
        // than with zero.
        var writes = bed.Faults.CallCount(CloudOperation.Write);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => bed.Finish(bed.OnFrameThread(() => bed.Db.UpdateRenk(2, 5))));

        Assert.Equal("UpdateRenk: the player has no kart of model 5.", error.Message);
        Assert.Equal(writes, bed.Faults.CallCount(CloudOperation.Write));
    }

    [Fact]
    public async Task A_failed_colour_write_still_repaints_in_memory()
    {
        bed.Faults.Fail(CloudOperation.Write);

        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdateRenk(3, 1)));

        Assert.Equal(3, bed.Db.arabalarListe[0].Renk);
        Assert.Contains("UpdateRenk: the colour could not be written: injected failure of Write", bed.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task An_upgrade_rewrites_the_whole_kart_record_with_its_own_key()
    {
        var kart = bed.Db.arabalarListe[0];
        kart.HizSeviye = 3;

        bed.OnFrameThread(() => bed.Db.UpdateArac(kart));
        // The write is followed through SonAracYazma, so that task must finish before the stored
        // record is read.
        await bed.Finish(bed.Db.SonAracYazma);

        // Only HizSeviye differs from the starting 1, yet the members that did not change are in
        // the stored record too.
        Assert.Equal(
            $$"""{"Araba_ID":"{{kart.Araba_ID}}","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":3,"LastikSeviye":1,"Model":1,"Renk":1}""",
            await bed.StoredJson($"Arabalar/{id}/{kart.Araba_ID}"));
    }

    [Fact]
    public async Task A_failed_upgrade_write_is_logged()
    {
        bed.Faults.Fail(CloudOperation.Write);

        bed.OnFrameThread(() => bed.Db.UpdateArac(bed.Db.arabalarListe[0]));
        await bed.Finish(bed.Db.SonAracYazma);

        // A failed upgrade is logged as an error, whereas failed money and colour writes are
        // logged as warnings.
        Assert.Contains("UpdateArac failed: injected failure of Write", bed.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Throws on each entry, so a test can see whether a failing log breaks the update that was
    /// writing to it.
    /// </summary>
    private sealed class FullDiskSink : ILogSink
    {
        public void Write(LogEntry entry) => throw new IOException("No space left on device");
    }

    [Fact]
    public async Task A_log_that_cannot_be_written_loses_no_reward()
    {
        bed.Log.AddSink(new FullDiskSink());
        bed.Faults.Fail(CloudOperation.Write, path: "Kullanicilar");

        // The warning of the failed write goes to a log that throws.
        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(100)));
        bed.Faults.Pass(CloudOperation.Write);
        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePara(-5000)));
        await bed.Finish(bed.OnFrameThread(() => bed.Db.UpdatePuan(10)));

        // The first payment's write failed, but memory and database agree at the end: 100000 - 100
        // + 5000 = 104900, so the missed 100 was settled as well.
        Assert.Equal(104900, bed.User.Para);
        Assert.Equal(104900L, await Stored("Para"));
        Assert.Equal(10L, await Stored("GenelPuan"));
        Assert.True(bed.Log.LostLines > 0);
    }

    [Fact]
    public async Task An_update_that_failed_does_not_fail_the_ones_queued_after_it()
    {
        // Queues a task that is already faulted, ahead of the two real updates.
        var failed = bed.OnFrameThread(() => bed.Db.Sirala(() => Task.FromException(new InvalidOperationException("broken"))));
        var reward = bed.OnFrameThread(() => bed.Db.UpdatePara(-2500));
        var points = bed.OnFrameThread(() => bed.Db.UpdatePuan(7));

        // The failed task is left out of the wait because awaiting it would rethrow; its own fault
        // is checked below.
        await bed.Finish(Task.WhenAll(reward, points));

        Assert.True(failed.IsFaulted);
        Assert.Equal(102500, bed.User.Para);
        Assert.Equal(102500L, await Stored("Para"));
        Assert.Equal(7L, await Stored("GenelPuan"));
    }
}
