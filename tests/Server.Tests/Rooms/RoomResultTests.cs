/*
 * Plays whole races in a room on a test server and checks what posted record files lead to: the
 * HTTP answer, the standings sent to joined clients, the room's phase and the players' money. A
 * test starts a RoomBed, lets players join, and calls StartRaceAsync, whose returned state
 * supplies the level, seed and members that TestRecords.Of needs for a matching record. The bed's
 * replaying and verifier arguments decide how a finish is judged: Checked after a replay,
 * Unchecked without one. The last two tests need no server and hand file bytes straight to
 * RecordClaimReader.
 */
using System.Net;
using Kartal.Contract;
using Kartal.Contract.Rooms;
using Kartal.Server.Races;
using Kartal.Server.Rooms;

namespace Kartal.Server.Tests.Rooms;

/// <summary>The records sent at the finish: checked against the room's race, ranked by time, and the race's end.</summary>
public sealed class RoomResultTests
{
    [Fact]
    public async Task Checked_times_rank_the_players_a_record_of_another_race_is_ranked_out_and_the_room_goes_back_to_its_lobby()
    {
        await using var bed = await RoomBed.StartAsync(3);
        var roomId = await bed.CreateAsync(level: 5);
        await using var a = (await bed.JoinAsync(roomId, 0)).Client;
        await using var b = (await bed.JoinAsync(roomId, 1)).Client;
        await using var c = (await bed.JoinAsync(roomId, 2)).Client;
        var race = await RoomBed.StartRaceAsync(a);

        var slow = await bed.PostResultAsync(roomId, 0, TestRecords.Of(race, 0, 71.5f));
        // Only the seed differs from a matching record. Its 50 s would win the race, so its lack
        // of a place shows that a refused time is left out of the ranking.
        var other = await bed.PostResultAsync(roomId, 1, TestRecords.Of(race, 1, 50f, seed: race.Seed + 1));
        // Slot 2 has not posted yet, so two entries out of three are settled here and these
        // standings cannot be final.
        var standings = await c.NextAsync<ResultMessage>(result => result.Result.Entries.Count(entry => entry.Status != ResultStatus.Pending) == 2);
        var fast = await bed.PostResultAsync(roomId, 2, TestRecords.Of(race, 2, 65.25f));

        Assert.Equal(HttpStatusCode.OK, slow.Status);
        Assert.Equal(((int?)1, (long?)71_500, ResultStatus.Checked), (slow.Entry!.Place, slow.Entry.TimeMs, slow.Entry.Status));
        Assert.Equal((ResultStatus.Refused, (int?)null, (long?)null), (other.Entry!.Status, other.Entry.Place, other.Entry.TimeMs));
        Assert.Contains("another race", other.Entry.Reason, StringComparison.Ordinal);
        Assert.False(standings.Result.Final);
        Assert.Equal(((int?)1, 2, (long?)65_250), (fast.Entry!.Place, fast.Entry.Slot, fast.Entry.TimeMs));
        foreach (var member in new[] { a, b, c })
        {
            var final = (await member.NextAsync<ResultMessage>(result => result.Result.Final)).Result;
            Assert.Equal(1, final.Race);
            Assert.Equal(
                new (string, int?, string)[] { ("Can", 1, ResultStatus.Checked), ("Ali", 2, ResultStatus.Checked), ("Ayşe", null, ResultStatus.Refused) },
                final.Entries.Select(entry => (entry.Name, entry.Place, entry.Status)));
            var lobby = (await member.NextAsync<RoomStateMessage>(state => state.Room.Phase == RoomPhases.Lobby)).Room;
            Assert.Null(lobby.StartAtMs);
        }

        Assert.Equal(HttpStatusCode.Conflict, (await bed.PostResultAsync(roomId, 0, TestRecords.Of(race, 0, 60f))).Status);
    }

    [Fact]
    public async Task A_record_of_a_lighter_field_is_refused_a_good_one_then_stands_and_sending_it_again_gives_the_same_line()
    {
        await using var bed = await RoomBed.StartAsync(3, replaying: false);
        var roomId = await bed.CreateAsync(level: 2);
        await using var a = (await bed.JoinAsync(roomId, 0)).Client;
        await using var b = (await bed.JoinAsync(roomId, 1)).Client;
        var record = TestRecords.Make(2, 0, 80f);

        var beforeStart = await bed.PostResultAsync(roomId, 0, record);
        var race = await RoomBed.StartRaceAsync(a);
        // Level and seed match, but a field of no computer karts does not: with two members the
        // rule gives 4 computer karts and puts slot 0 in grid place 4.
        var alone = await bed.PostResultAsync(roomId, 0, TestRecords.Make(2, race.Seed, 60f, (0, 0)));
        var ordinary = await bed.PostResultAsync(roomId, 0, TestRecords.Make(2, race.Seed, 60f));
        record = TestRecords.Of(race, 0, 80f);
        // Neither refusal used up the player's turn: this first acceptable record still gets place
        // 1 with 80,000 ms.
        var first = await bed.PostResultAsync(roomId, 0, record);
        // 10 s would beat 80 s, yet the entry already given comes back unchanged, so a repeated
        // post cannot improve a time.
        var again = await bed.PostResultAsync(roomId, 0, TestRecords.Of(race, 0, 10f));
        var outsider = await bed.PostResultAsync(roomId, 2, record);
        var nowhere = await bed.PostResultAsync("p1-nosuchroom", 0, record);

        Assert.Equal((HttpStatusCode.Conflict, RoomErrors.WrongPhase), (beforeStart.Status, beforeStart.Code));
        Assert.Contains("field is not the room's (4 computer karts, the player in grid place 4)", alone.Entry!.Reason, StringComparison.Ordinal);
        Assert.Equal(ResultStatus.Refused, ordinary.Entry!.Status);
        // Without a replay the record's own claim is ranked, marked as not checked.
        Assert.Equal(new ResultEntry(0, bed.Players[0].Id, "Ali", 1, 80_000, ResultStatus.Unchecked, null), first.Entry);
        Assert.Equal(first.Entry, again.Entry);
        Assert.Equal(HttpStatusCode.Forbidden, outsider.Status);
        Assert.Equal(HttpStatusCode.NotFound, nowhere.Status);
    }

    [Fact]
    public async Task The_race_ends_a_minute_after_the_first_finish_with_the_others_unfinished()
    {
        await using var bed = await RoomBed.StartAsync(2, replaying: false);
        var roomId = await bed.CreateAsync(level: 2);
        await using var a = (await bed.JoinAsync(roomId, 0)).Client;
        await using var b = (await bed.JoinAsync(roomId, 1)).Client;
        var race = await RoomBed.StartRaceAsync(a);

        await bed.PostResultAsync(roomId, 1, TestRecords.Of(race, 1, 90f));
        // One second short of the window the room must still be racing; the two seconds that
        // follow take the clock one second past it.
        await bed.PassAsync(TimeSpan.FromMilliseconds(RoomLimits.FinishWindowMs - 1000));
        Assert.Equal(RoomPhases.Racing, (await bed.ListAsync()).Rooms[0].Phase);
        await bed.PassAsync(TimeSpan.FromSeconds(2));

        var final = (await a.NextAsync<ResultMessage>(result => result.Result.Final)).Result;
        // Slot 0 never posted. It stays Pending even in the final standings, listed after the
        // finisher, with no place and a reason.
        Assert.Equal(
            new (int, int?, string, string?)[] { (1, 1, ResultStatus.Unchecked, null), (0, null, ResultStatus.Pending, "did not finish") },
            final.Entries.Select(entry => (entry.Slot, entry.Place, entry.Status, entry.Reason)));
        Assert.Equal(RoomPhases.Lobby, (await bed.ListAsync()).Rooms[0].Phase);
    }

    [Fact]
    public async Task The_first_three_of_the_room_are_paid_by_their_room_place_once_the_race_ends()
    {
        await using var bed = await RoomBed.StartAsync(4);
        await bed.GiveRecordsAsync(1000);
        // The last level, which no quick race of the main menu runs on: a room's host may pick it, and it pays.
        var roomId = await bed.CreateAsync(level: 20);
        var clients = new List<LiveClient>();
        for (var i = 0; i < 4; i++)
        {
            clients.Add((await bed.JoinAsync(roomId, i)).Client);
        }

        var race = await RoomBed.StartRaceAsync(clients[0]);
        // Indexed by slot. Sorted, 70 (slot 1), 75 (slot 3) and 80 (slot 0) take the three paid
        // places, while 90 (slot 2) comes fourth and keeps its 1000.
        float[] times = [80f, 70f, 90f, 75f];
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(ResultStatus.Checked, (await bed.PostResultAsync(roomId, i, TestRecords.Of(race, i, times[i]))).Entry!.Status);
        }

        // Money is paid when the race ends, so the balances are read only after the final
        // standings have arrived.
        Assert.True((await clients[0].NextAsync<ResultMessage>(result => result.Result.Final)).Result.Final);
        // The stand-in replay makes every record first of its own race; the room's places are what pay: 2nd, 1st, 4th, 3rd.
        Assert.Equal(
            new[] { 1000 + RaceReward.QuickRaceMoney, 1000 + RaceReward.QuickRaceMoney, 1000, 1000 + RaceReward.QuickRaceMoney },
            new[] { await bed.MoneyAsync(0), await bed.MoneyAsync(1), await bed.MoneyAsync(2), await bed.MoneyAsync(3) });
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_record_that_could_not_be_replayed_now_is_not_judged_and_may_be_sent_again()
    {
        var busy = new BusyThenDone();
        await using var bed = await RoomBed.StartAsync(2, verifier: busy);
        var roomId = await bed.CreateAsync(level: 2);
        await using var a = (await bed.JoinAsync(roomId, 0)).Client;
        await using var b = (await bed.JoinAsync(roomId, 1)).Client;
        var race = await RoomBed.StartRaceAsync(a);
        var record = TestRecords.Of(race, 0, 70f);

        var first = await bed.PostResultAsync(roomId, 0, record);
        // The identical record is sent again. The failed replay stored no verdict, so this one
        // goes to the verifier afresh, which the count of 2 calls proves.
        var second = await bed.PostResultAsync(roomId, 0, record);

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unavailable"), (first.Status, first.Code));
        Assert.Equal(ResultStatus.Checked, second.Entry!.Status);
        Assert.Equal(2, busy.Calls);
    }

    /// <summary>The replay answers "busy" once, then as the record claims.</summary>
    private sealed class BusyThenDone : IRaceVerifier
    {
        private int calls;

        public int Calls => calls;

        public Task<VerifiedRace> VerifyAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
        {
            // Increment returns the new value, so exactly one call gets 1 and throws, even if two
            // arrive together.
            if (Interlocked.Increment(ref calls) == 1)
            {
                throw new ReplayUnavailableException("every replay is busy", TimeSpan.FromSeconds(1));
            }

            // Takes the claimed time as the replayed one, so 70,000 ms gives 70 s back. FinishMs
            // must be present, so the record needs an outcome.
            var claim = RecordClaimReader.Read(record.Span);
            return Task.FromResult(new VerifiedRace(claim.Level, false, 1, claim.FinishMs!.Value / 1000f, 1, 3, new RacedKart(1, null, 1), "key", 70));
        }
    }

    public static TheoryData<string, byte[], string> BadRecords
    {
        get
        {
            var good = TestRecords.Make(3, 42, 61f);
            var hashBroken = (byte[])good.Clone();
            // The last byte lies in the packed body, which the stored hash covers, so flipping its
            // bits breaks the check sum and leaves the header intact.
            hashBroken[^1] ^= 0xff;
            var otherFormat = (byte[])good.Clone();
            // Byte 8 is the low byte of the little-endian format number, outside the hashed part;
            // TestRecords writes 1 or 2 there.
            otherFormat[8] = 3;
            // For "cut short", 60 bytes leave the 52-byte header and 8 bytes of body, fewer than
            // the header's packed length says.
            return new()
            {
                { "no record", "not a race record"u8.ToArray(), "not a race record" },
                { "a damaged body", hashBroken, "check sum" },
                { "another format", otherFormat, "another format" },
                { "cut short", good[..60], "lengths" },
                { "no finish", TestRecords.Make(3, 42, null), "no finish" },
                { "a time of no race", TestRecords.Make(3, 42, -5f), "out of range" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_that_does_not_read_to_a_finish_says_why(string what, byte[] file, string problem)
    {
        var check = RecordClaimReader.Read(file);

        // A null Problem makes the condition null, which Assert.True also fails, so a bad file
        // read without complaint is caught.
        Assert.True(check.Problem?.Contains(problem, StringComparison.Ordinal), $"{what}: {check.Problem}");
        Assert.Null(check.FinishMs);
    }

    [Fact]
    public void A_good_record_gives_its_race_its_field_and_its_finish_as_claimed_not_replayed()
    {
        // A negative seed checks the signed coding: -7 is written as 13 and must read back as -7.
        // 61 s becomes 61,000 ms, and format 1 gives no field.
        Assert.Equal(new RaceCheck(false, 3, -7, 61_000, null), RecordClaimReader.Read(TestRecords.Make(3, -7, 61f)));
        Assert.Equal(new RaceCheck(false, 3, -7, 61_000, null, (2, 5)), RecordClaimReader.Read(TestRecords.Make(3, -7, 61f, (2, 5))));
    }
}
