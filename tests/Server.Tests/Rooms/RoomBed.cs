using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Kartal.Contract.Rooms;
using Kartal.Server.Races;
using Kartal.Server.Rooms;
using Kartal.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using static Kartal.Server.Tests.Support.ServerClient;

namespace Kartal.Server.Tests.Rooms;

/// <summary>A test server with named players signed up, and the room requests the tests make.</summary>
public sealed class RoomBed : IAsyncDisposable
{
    private readonly MeterListener listener = new();
    private readonly ConcurrentDictionary<(string Instrument, string Reason), long> counts = new();

    private RoomBed(TestServerHost server, Player[] players)
    {
        Server = server;
        Players = players;
        var meters = server.Services.GetRequiredService<IMeterFactory>();
        listener.InstrumentPublished = (instrument, listening) =>
        {
            if (ReferenceEquals(instrument.Meter.Scope, meters) && instrument.Name.StartsWith("kartal.server.rooms.", StringComparison.Ordinal))
            {
                listening.EnableMeasurementEvents(instrument);
            }
        };
        listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) =>
        {
            string reason = string.Empty;
            foreach (var tag in tags)
            {
                if (tag.Key == "reason")
                {
                    reason = tag.Value as string ?? string.Empty;
                }
            }

            counts.AddOrUpdate((instrument.Name, reason), value, (_, sum) => sum + value);
        });
        listener.Start();
    }

    public TestServerHost Server { get; }

    public Player[] Players { get; }

    public static readonly string[] Names = ["Ali", "Ayşe", "Can", "Deniz", "Ece", "Fırat", "Gül"];

    /// <param name="replaying">False: the rooms check records as a server that cannot replay (by the record's own claim).</param>
    /// <param name="verifier">The replay in place of the stand-in that takes a record's claim for its replay.</param>
    public static async Task<RoomBed> StartAsync(int players, bool replaying = true, IRaceVerifier? verifier = null)
    {
        var server = await TestServerHost.StartAsync(
            new Dictionary<string, string> { ["Rooms:PasswordIterations"] = "10" },
            services: services =>
            {
                services.AddSingleton(verifier ?? new ClaimTakenAsReplay());
                if (!replaying)
                {
                    services.AddSingleton<IRoomRaceChecker, RecordClaimReader>();
                }
            });
        var signedUp = new Player[players];
        for (var i = 0; i < players; i++)
        {
            signedUp[i] = await SignUpAsync(server, $"player{i}@example.com");
            var named = await SendAsync(server, HttpMethod.Put, "v1/account/display-name", JsonSerializer.Serialize(new { displayName = Names[i] }), signedUp[i].Token);
            Assert.Equal(HttpStatusCode.OK, named.Status);
        }

        return new RoomBed(server, signedUp);
    }

    public async Task<string> CreateAsync(int player = 0, int level = 3, string? sifre = null)
    {
        var answer = await SendAsync(Server, HttpMethod.Post, RoomRoutes.Rooms, JsonSerializer.Serialize(new { level, sifre }), Players[player].Token);
        Assert.Equal(HttpStatusCode.Created, answer.Status);
        return answer.Body!["id"]!.GetValue<string>();
    }

    public Task<(LiveClient Client, WelcomeMessage Welcome)> JoinAsync(string roomId, int player, string? sifre = null) =>
        LiveClient.JoinAsync(Server, roomId, Players[player].Token, sifre);

    public async Task<RoomListBody> ListAsync(int player = 0)
    {
        var answer = await SendAsync(Server, HttpMethod.Get, RoomRoutes.Rooms, token: Players[player].Token);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Body.Deserialize(RoomJson.Of<RoomListBody>())!;
    }

    public async Task<(HttpStatusCode Status, ResultEntry? Entry, string? Code)> PostResultAsync(string roomId, int player, byte[] record)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, RoomRoutes.Results(roomId)) { Content = new ByteArrayContent(record) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Players[player].Token);
        using var response = await Server.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode
            ? (response.StatusCode, JsonSerializer.Deserialize(text, RoomJson.Of<ResultEntry>()), null)
            : (response.StatusCode, null, System.Text.Json.Nodes.JsonNode.Parse(text)?["error"]?["code"]?.GetValue<string>());
    }

    /// <summary>The host starts the race; gives the racing state as a member sees it.</summary>
    public static async Task<RoomState> StartRaceAsync(LiveClient host)
    {
        await host.SendAsync(new StartMessage());
        return (await host.NextAsync<RoomStateMessage>(state => state.Room.Phase == RoomPhases.Racing)).Room;
    }

    /// <summary>
    /// How often this server counted <paramref name="instrument"/> with the reason given, so far. Read from the
    /// server's own meters: several test servers share the process, and a Prometheus scrape shows only one of them.
    /// </summary>
    public long Counted(string instrument, string reason) => counts.GetValueOrDefault((instrument, reason));

    /// <summary>Moves the server's clock and waits for the rooms' timers to have run on it.</summary>
    public async Task PassAsync(TimeSpan time)
    {
        Server.Clock.Advance(time);
        await Task.Delay(RoomSweeper.Period * 3);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        listener.Dispose();
    }

    /// <summary>Gives each player a user record with <paramref name="money"/> and the first kart, as the game makes them; races are paid only then.</summary>
    public async Task GiveRecordsAsync(int money)
    {
        foreach (var (player, i) in Players.Select((player, i) => (player, i)))
        {
            var user = $$"""{"UserID":"{{player.Id}}","UserName":"{{Names[i]}}","AktifAracID":1,"Para":{{money}},"Seviye":1,"SezonPuan":0,"GenelPuan":0}""";
            const string kart = """{"Araba_ID":"k1","DonusSeviye":1,"FrenSeviye":1,"HizSeviye":1,"LastikSeviye":1,"Model":1,"Renk":1}""";
            Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(Server, HttpMethod.Put, TreeRoute($"Kullanicilar/{player.Id}"), user, player.Token)).Status);
            Assert.Equal(HttpStatusCode.NoContent, (await SendAsync(Server, HttpMethod.Put, TreeRoute($"Arabalar/{player.Id}/k1"), kart, player.Token)).Status);
        }
    }

    /// <summary>A player's money once the room's payments have been made.</summary>
    public async Task<int> MoneyAsync(int player)
    {
        var payments = Server.Services.GetRequiredService<RoomPayments>();
        for (var i = 0; payments.Running > 0; i++)
        {
            Assert.True(i < 1000, "the room's payments did not finish");
            await Task.Delay(10);
        }

        var answer = await SendAsync(Server, HttpMethod.Get, TreeRoute($"Kullanicilar/{Players[player].Id}/Para"), token: Players[player].Token);
        return answer.Body!["value"]!.GetValue<int>();
    }

    /// <summary>
    /// A stand-in for the replay: what a record claims is what its replay would give (the tests' records have no
    /// frames to drive). Refuses what does not read, as the replay does.
    /// </summary>
    private sealed class ClaimTakenAsReplay : IRaceVerifier
    {
        public Task<VerifiedRace> VerifyAsync(ReadOnlyMemory<byte> record, CancellationToken cancellationToken)
        {
            var claim = RecordClaimReader.Read(record.Span);
            if (claim.Problem is not null || claim.FinishMs is not { } finish)
            {
                throw new RaceRefusedException(RaceRefusal.Unreadable, claim.Problem ?? "no finish");
            }

            var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(record.Span));
            return Task.FromResult(new VerifiedRace(claim.Level, false, 1, finish / 1000f, 1, 3, new RacedKart(1, null, 1), key, finish / 1000.0));
        }
    }
}
