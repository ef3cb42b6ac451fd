/*
 * Claims recorded races over HTTP and checks both the answer and the money, points and level left
 * in the store. StartAsync builds a Bed, which holds a server, a player with a first kart and
 * sometimes a database; the test then posts record bytes through Bed.Claim and reads the result
 * back with Bed.Records. The records come from RecordedRaces, either as driven or with one part
 * changed. Some tests also alter the replay settings, the clock or the worker processes while the
 * server runs, so the order of claims within a test matters.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Kartal.Cloud.Remote;
using Kartal.Cloud.Tree;
using Kartal.Game.State.Replays;
using Kartal.Server.Races;
using Kartal.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Races;

/// <summary>
/// Finished races paid by the server from their records: replayed in the server's worker processes with the game's
/// own race code and paid what the game's finish panel pays, once, and only for a race the player could have raced.
/// </summary>
public sealed class RaceClaimTests
{
    /// <summary>
    /// Has to agree with the setup in the recorded races (model 1, upgrades at 1), because a claim
    /// is refused when the record's kart differs from the one the player owns.
    /// </summary>
    private const string FirstKart = """{"Araba_ID":"","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""";

    /// <summary>
    /// Owns the server, and the database just when StartAsync started one for it. Postgres is null
    /// when the test passed in its own connection string, and that test then disposes the database
    /// itself.
    /// </summary>
    private sealed record Bed(TestServerHost Server, Player Player, PostgresForTests? Postgres) : IAsyncDisposable
    {
        public Task<Answer> Claim(byte[] record, Player? by = null) => PostBytesAsync(Server, ServerProtocol.Races, record, (by ?? Player).Token);

        /// <summary>
        /// Reads the store directly instead of asking over HTTP, so a test sees what was saved and
        /// not merely what the claim answered. The player's record must exist.
        /// </summary>
        public async Task<(int Para, int GenelPuan, int Seviye)> Records()
        {
            var user = (await Server.Store.Tree.GetAsync(TreePath.Parse($"Kullanicilar/{Player.Id}"), default))!;
            return ((int)user["Para"]!, (int)user["GenelPuan"]!, (int)user["Seviye"]!);
        }

        public ReplaySettings Replay => Server.Services.GetRequiredService<ReplaySettings>();

        /// <summary>
        /// The cast holds for a bed started with workers. With workers set to 0 the registered
        /// verifier is the in-process one.
        /// </summary>
        public ReplayWorkerPool Pool => (ReplayWorkerPool)Server.Services.GetRequiredService<IRaceVerifier>();

        public async ValueTask DisposeAsync()
        {
            // The server goes first, since it may still use the database while it stops.
            await Server.DisposeAsync();
            if (Postgres is not null)
            {
                await Postgres.DisposeAsync();
            }
        }
    }

    /// <summary>A server with one replay worker and a player as the game signs one up: 100000 money, level 1, kart 1.</summary>
    private static async Task<Bed> StartAsync(string store = "sqlite", string? postgres = null, Player? player = null, bool authoritative = true, int workers = 1)
    {
        // Starts a database just when PostgreSQL is asked for and no connection string is given. A
        // given string is used as it is and stays with the caller.
        var own = store == "postgresql" && postgres is null ? await PostgresForTests.StartAsync() : null;
        var settings = new Dictionary<string, string>
        {
            ["Replay:Workers"] = workers.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Economy:ServerAuthoritative"] = authoritative ? "true" : "false",
        };
        var server = await TestServerHost.StartAsync(settings, postgres ?? own?.ConnectionString);
        // A player passed in already has an account and records in the shared store, so signing up
        // again is skipped.
        if (player is not null)
        {
            return new Bed(server, player, own);
        }

        return new Bed(server, await NewPlayerAsync(server, "yarisci@example.com"), own);
    }

    /// <summary>
    /// Signs up, then writes the player record and the first kart with the player's own token, as a
    /// game client would. Both writes must succeed, or later claims would fail for reasons the
    /// tests aren't about.
    /// </summary>
    private static async Task<Player> NewPlayerAsync(TestServerHost server, string email)
    {
        var player = await SignUpAsync(server, email);
        var record = $$"""{"UserID":"{{player.Id}}","UserName":"kd1","AktifAracID":1,"Para":100000,"Seviye":1,"SezonPuan":0,"GenelPuan":0}""";
        Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(server, HttpMethod.Put, TreeRoute($"Kullanicilar/{player.Id}"), record, player.Token)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(server, HttpMethod.Put, TreeRoute($"Arabalar/{player.Id}/k1"), FirstKart, player.Token)).Status);
        return player;
    }

    [Fact]
    public async Task A_recorded_race_is_paid_what_the_finish_panel_paid_and_once_however_often_it_is_sent()
    {
        var race = RecordedRaces.Level1;
        Assert.InRange(race.Place, 1, 3); // the fixture's own condition: a race that pays
        await using var bed = await StartAsync();

        var first = await bed.Claim(race.Bytes);
        var again = await bed.Claim(race.Bytes);
        // The same race with another ghost (a client that keeps fewer poses) is still the same race.
        var otherGhost = await bed.Claim(RecordedRaces.Rewritten(race.Record, r => RecordedRaces.Copy(r, ghost: GhostTrack.Empty)));

        Assert.Equal(HttpStatusCode.OK, first.Status);
        // Compared as JSON text, so a missing, extra or reordered field fails too. The level stays
        // at 1 even though the race paid.
        Assert.Equal(
            new JsonObject
            {
                ["Para"] = 100000 + race.PanelMoney, ["GenelPuan"] = race.PanelPoints, ["Seviye"] = 1,
                ["place"] = race.Place, ["reward"] = race.PanelMoney, ["points"] = race.PanelPoints, ["alreadyClaimed"] = false,
            }.ToJsonString(),
            first.Body!.ToJsonString());
        Assert.Equal((100000 + race.PanelMoney, race.PanelPoints, 1), await bed.Records());
        foreach (var resent in new[] { again, otherGhost })
        {
            Assert.Equal(HttpStatusCode.OK, resent.Status);
            // Cloned so that setting the flag leaves the first answer untouched. Everything else
            // must match it, including the totals: a resend repeats the old result and adds
            // nothing.
            var expected = first.Body.DeepClone();
            expected["alreadyClaimed"] = true;
            Assert.Equal(expected.ToJsonString(), resent.Body!.ToJsonString());
        }

        Assert.Equal((100000 + race.PanelMoney, race.PanelPoints, 1), await bed.Records());
        // One replay for the three claims: the two sent again were answered from the claim kept.
        Assert.Matches("kartal_server_replay_duration_seconds_count\\{[^}]*outcome=\"verified\"[^}]*\\} 1\\b", await bed.Server.Http.GetStringAsync("metrics"));
    }

    /// <summary>
    /// Each name picks a case of the switch in the test below; "not a record" falls to its default
    /// arm, as would any misspelt name.
    /// </summary>
    public static TheoryData<string> Tampering => new() { "place", "time", "control", "truncated", "version", "no outcome", "not a record" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task A_tampered_record_is_refused_and_pays_nothing(string change)
    {
        var race = RecordedRaces.Level1;
        var record = race.Record;
        var outcome = record.Outcome!;
        // Pairs the changed bytes with the expected status: 403 for a readable record whose stored
        // outcome the replay doesn't confirm, 400 for one that can't be read or has no outcome,
        // 409 for another simulation version. Place 1 becomes 2 and any other place becomes 1, so
        // the value always changes. Status 0 stands for a case with two acceptable answers.
        var (bytes, status) = change switch
        {
            "place" => (RecordedRaces.Rewritten(record, r => RecordedRaces.Copy(r, outcome: outcome with { Place = outcome.Place == 1 ? 2 : 1 })), HttpStatusCode.Forbidden),
            "time" => (RecordedRaces.Rewritten(record, r => RecordedRaces.Copy(r, outcome: outcome with { Time = outcome.Time - 5 })), HttpStatusCode.Forbidden),
            // Full steer right for a second in the middle of the race: another race, not the one stored.
            "control" => (RecordedRaces.Rewritten(record, r => RecordedRaces.Copy(r, controls: SteeredRight(r.Controls, r.StepCount / 2, 60))), (HttpStatusCode)0),
            "truncated" => (race.Bytes[..^7], HttpStatusCode.BadRequest),
            "version" => (RecordedRaces.Rewritten(record, r => r, RaceRecordVersions.Simulation + 1), HttpStatusCode.Conflict),
            "no outcome" => (RaceRecordCodec.Write(WithoutOutcome(record)), HttpStatusCode.BadRequest),
            _ => ("""{"Para":1000000}"""u8.ToArray(), HttpStatusCode.BadRequest),
        };
        await using var bed = await StartAsync();

        var answer = await bed.Claim(bytes);

        if (status == 0)
        {
            // A changed control gives another race: one whose stored outcome differs, or one that ends elsewhere.
            Assert.Contains(answer.Status, new[] { HttpStatusCode.Forbidden, HttpStatusCode.BadRequest });
        }
        else
        {
            Assert.Equal(status, answer.Status);
        }

        Assert.NotNull(answer.ErrorCode);
        Assert.Equal((100000, 0, 1), await bed.Records());
        // The untouched race still pays: a refusal is no claim.
        Assert.Equal(HttpStatusCode.OK, (await bed.Claim(race.Bytes)).Status);
    }

    /// <summary>
    /// As with Tampering, the names select switch arms, and the last one is reached through the
    /// default arm.
    /// </summary>
    public static TheoryData<string> NotOwned => new() { "model", "upgrade", "locked level", "quick race on the last level" };

    [Theory]
    [MemberData(nameof(NotOwned))]
    public async Task A_race_the_player_could_not_have_raced_is_refused_before_any_replay(string change)
    {
        var record = RecordedRaces.Level1.Record;
        var setup = record.Setup;
        // Each arm breaks one condition for a player with kart 1, upgrades at 1 and no level won:
        // a kart not owned, one upgrade at 2 instead of 1, level 2 without a paid level 1, and
        // level 20 raced outside the level sequence.
        var changed = change switch
        {
            "model" => setup with { KartModel = 2 },
            "upgrade" => setup with { Kart = new KartUpgrades(1, 1, 2, 1) },
            "locked level" => setup with { Level = 2 },
            _ => setup with { Level = 20, LevelRace = false },
        };
        await using var bed = await StartAsync();

        var answer = await bed.Claim(RecordedRaces.Rewritten(record, r => RecordedRaces.Copy(r, setup: changed)));

        Assert.Equal((HttpStatusCode.Forbidden, "PermissionDenied"), (answer.Status, answer.ErrorCode));
        Assert.Empty(bed.Pool.WorkerIds); // refused on what the record says, no worker started for it
        Assert.Equal((100000, 0, 1), await bed.Records());
    }

    [Fact]
    public async Task Without_the_economy_on_the_server_a_level_opened_before_the_server_paid_races_still_pays()
    {
        var two = RecordedRaces.Level2;
        // The same level 2 claim is refused to a new player when the economy is authoritative.
        // Here it pays with no earlier claim for level 1.
        await using var bed = await StartAsync(authoritative: false);

        var answer = await bed.Claim(two.Bytes);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(100000 + two.PanelMoney, (await bed.Records()).Para);
    }

    [Fact]
    public async Task A_level_opens_once_the_level_before_it_was_paid_for_a_first_to_third_place()
    {
        var one = RecordedRaces.Level1;
        var two = RecordedRaces.Level2;
        Assert.InRange(one.Place, 1, 3);
        await using var bed = await StartAsync();

        // The order is the test: the same bytes are refused before level 1 is paid and accepted
        // after it. The early refusal must leave no claim behind, or the last answer wouldn't
        // carry the reward.
        var early = await bed.Claim(two.Bytes);
        var opening = await bed.Claim(one.Bytes);
        var opened = await bed.Claim(two.Bytes);

        Assert.Equal(HttpStatusCode.Forbidden, early.Status);
        Assert.Equal(HttpStatusCode.OK, opening.Status);
        Assert.Equal(HttpStatusCode.OK, opened.Status);
        Assert.Equal(two.PanelMoney, (int)opened.Body!["reward"]!);
        Assert.Equal(100000 + one.PanelMoney + two.PanelMoney, (await bed.Records()).Para);
    }

    [Fact]
    public async Task Without_workers_the_server_replays_in_its_own_process_and_pays_the_same()
    {
        // The tests of this class run one after another, so this replay has the process's race code to itself.
        var race = RecordedRaces.Level1;
        await using var bed = await StartAsync(workers: 0);

        // Sent before the real race, so the payment that follows also shows that a failed
        // in-process replay doesn't disturb the next one. One second added to the time is enough
        // for a refusal.
        var tampered = await bed.Claim(RecordedRaces.Rewritten(race.Record, r => RecordedRaces.Copy(r, outcome: r.Outcome! with { Time = r.Outcome.Time + 1 })));
        var paid = await bed.Claim(race.Bytes);

        Assert.IsType<InProcessRaceVerifier>(bed.Server.Services.GetRequiredService<IRaceVerifier>());
        Assert.Equal((HttpStatusCode.OK, race.PanelMoney), (paid.Status, (int)paid.Body!["reward"]!));
        Assert.Equal(HttpStatusCode.Forbidden, tampered.Status);
        Assert.Equal(100000 + race.PanelMoney, (await bed.Records()).Para);
    }

    [Fact]
    public async Task A_player_out_of_raced_time_is_asked_to_wait_and_is_paid_once_the_clock_caught_up()
    {
        var race = RecordedRaces.Level1;
        await using var bed = await StartAsync();
        // Taken from the server's test clock in milliseconds, the unit the race budget is stored
        // in. The claim below then leaves a budget of 0 seconds as of this moment; without it a
        // new player's budget starts full and the race would be paid at once.
        var now = bed.Server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // A player who has just been paid every second the clock allowed.
        await bed.Server.Store.RaceClaims.ClaimAsync(bed.Player.Id, "spent", _ => new([], null, new(0, now), "{}"), default);

        var early = await bed.Claim(race.Bytes);
        // Moves the clock by exactly the wait the server asked for, so a wait that is too short
        // would fail the next claim. The wait is the missing time rounded up: with an empty
        // budget, a race of 80.3 s asks for 81 s.
        bed.Server.Clock.Advance(early.Response.Headers.RetryAfter!.Delta!.Value);
        var paid = await bed.Claim(race.Bytes);

        Assert.Equal((HttpStatusCode.TooManyRequests, "TooManyAttempts"), (early.Status, early.ErrorCode));
        // The lower bound is the race's own time, as an empty budget must refill at least that
        // much. The 10 s above it leave room for raced time outside the stored finish time and for
        // rounding up.
        Assert.InRange(early.Response.Headers.RetryAfter.Delta!.Value.TotalSeconds, race.Record.Outcome!.Time, race.Record.Outcome.Time + 10);
        Assert.Equal(HttpStatusCode.OK, paid.Status);
        Assert.Equal(100000 + race.PanelMoney, (await bed.Records()).Para);
    }

    [Fact]
    public async Task A_replay_over_its_time_limit_is_answered_503_and_the_race_pays_when_sent_again()
    {
        await using var bed = await StartAsync();
        // Changed on the running server, so it has to be set before the claim is sent. It goes
        // back up before the second claim, because a real replay may need longer than a second.
        bed.Replay.TimeoutSeconds = 1;

        var cut = await bed.Claim(RecordedRaces.Endless());
        bed.Replay.TimeoutSeconds = 300;
        var paid = await bed.Claim(RecordedRaces.Level1.Bytes);

        Assert.Equal((HttpStatusCode.ServiceUnavailable, "Unavailable"), (cut.Status, cut.ErrorCode));
        Assert.True(cut.Response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.OK, paid.Status);
        // False shows that the replay cut off before it didn't count as a paid claim.
        Assert.False((bool)paid.Body!["alreadyClaimed"]!);
    }

    [Fact]
    public async Task A_worker_killed_mid_replay_is_answered_503_and_replaced_and_the_workers_stop_with_the_server()
    {
        // Declared outside the block because they are checked after the bed is disposed, once the
        // server has stopped.
        Answer samePlayer, queued, lost, paid;
        int busy, replacement;
        Process replacing;
        await using (var bed = await StartAsync())
        {
            // Long enough that the kill, and not the time limit, ends the endless replay.
            bed.Replay.TimeoutSeconds = 300;
            bed.Replay.QueueLength = 0;
            // A second player is needed to reach the full queue: another claim by the first one is
            // turned away earlier, with 429 instead of 503.
            var other = await NewPlayerAsync(bed.Server, "ikinci@example.com");

            // Not awaited here, since it can't finish until its worker is killed. Waiting for a
            // busy worker next makes sure the two claims after it meet a replay in progress.
            var claim = bed.Claim(RecordedRaces.Endless());
            busy = await BusyWorker(bed.Pool);
            samePlayer = await bed.Claim(RecordedRaces.Level1.Bytes); // one replay of a player at a time
            queued = await bed.Claim(RecordedRaces.Level1.Bytes, other); // the one worker is busy and no claim may wait
            using (var worker = Process.GetProcessById(busy))
            {
                worker.Kill();
            }

            lost = await claim;
            paid = await bed.Claim(RecordedRaces.Level1.Bytes);
            replacement = Assert.Single(bed.Pool.WorkerIds);
            // Opened while the server still runs, because a process that has exited can no longer
            // be looked up by its id.
            replacing = Process.GetProcessById(replacement);
        }

        using (replacing)
        {
            // The server is disposed by now, so its worker should be gone or about to go. The 10 s
            // allow for a process that is still shutting down.
            Assert.True(replacing.WaitForExit(TimeSpan.FromSeconds(10)), "the replay worker outlived the server");
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, samePlayer.Status);
        Assert.NotNull(samePlayer.Response.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, queued.Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, lost.Status);
        Assert.NotNull(lost.Response.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.OK, paid.Status);
        // A different process id shows that the paid claim ran in a new worker.
        Assert.NotEqual(busy, replacement);
    }

    [SkippableFact]
    public async Task Two_server_processes_claiming_one_race_at_once_pay_it_once()
    {
        var race = RecordedRaces.Level1;
        await using var postgres = await PostgresForTests.StartAsync();
        await using var first = await StartAsync("postgresql", postgres.ConnectionString);
        // Given the first bed's player, so both servers are asked to pay the same account for the
        // same race.
        await using var second = await StartAsync("postgresql", postgres.ConnectionString, first.Player);

        var answers = await Task.WhenAll(first.Claim(race.Bytes), second.Claim(race.Bytes));

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        // Either server may win, so the flags are sorted, false before true. Exactly one claim
        // must be the paying one.
        Assert.Equal(new[] { false, true }, answers.Select(answer => (bool)answer.Body!["alreadyClaimed"]!).Order());
        Assert.Equal(100000 + race.PanelMoney, (await first.Records()).Para);
    }

    [Theory]
    [InlineData("false")]
    [InlineData("true")]
    public async Task The_economy_rules_say_whether_only_the_servers_operations_change_money(string authoritative)
    {
        await using var server = await TestServerHost.StartAsync(new Dictionary<string, string> { ["Economy:ServerAuthoritative"] = authoritative, ["Replay:Workers"] = "1" });

        var answer = await SendAsync(server, HttpMethod.Get, ServerProtocol.EconomyRules);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // The setting is placed in the expected text without quotes, so the answer must hold a
        // JSON boolean and not a string.
        Assert.Equal($$"""{"authoritative":{{authoritative}}}""", answer.Body!.ToJsonString());
    }

    /// <summary>
    /// Polls every 20 ms until the pool reports a busy worker. FirstOrDefault gives 0 for an empty
    /// list, so 0 means none yet. The 60 s limit turns a worker that never starts into a clear
    /// failure instead of a hang.
    /// </summary>
    private static async Task<int> BusyWorker(ReplayWorkerPool pool)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (pool.BusyWorkerIds.FirstOrDefault() is var pid and not 0)
            {
                return pid;
            }

            await Task.Delay(20);
        }

        throw new TimeoutException("no replay worker started replaying within 60 s");
    }

    /// <summary>
    /// Built by hand because RecordedRaces.Copy takes a null outcome to mean "keep the old one".
    /// The ghost isn't carried over.
    /// </summary>
    private static RaceRecord WithoutOutcome(RaceRecord r) => new()
    {
        BuildVersion = r.BuildVersion, Setup = r.Setup, StartGameTime = r.StartGameTime, StartRealTime = r.StartRealTime,
        FrameLengths = r.FrameLengths, Frames = r.Frames, Controls = r.Controls, Outcome = null,
    };

    /// <summary>
    /// Steers fully right for the given number of steps. Runs are first split into single steps, so
    /// the change can begin inside a run and the total length stays the same: runs of 3 and 2
    /// become five entries, and fromStep 1 with steps 2 changes the second and third. A range past
    /// the end is cut off there.
    /// </summary>
    private static ControlRun[] SteeredRight(IReadOnlyList<ControlRun> runs, int fromStep, int steps)
    {
        var expanded = runs.SelectMany(run => Enumerable.Repeat(run with { Count = 1 }, run.Count)).ToArray();
        for (var i = fromStep; i < fromStep + steps && i < expanded.Length; i++)
        {
            expanded[i] = expanded[i] with { Steer = 1 };
        }

        return expanded;
    }
}
