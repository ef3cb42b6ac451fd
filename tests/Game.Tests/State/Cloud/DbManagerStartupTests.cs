using Kartal.Game.Config;
using Kartal.Game.State;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Logging;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class DbManagerStartupTests
{
    [Fact]
    public async Task Start_up_sets_the_three_branch_references_then_raises_initTamam()
    {
        await using var bed = await CloudGameBed.StartAsync();

        Assert.Equal("Kullanicilar", bed.Db.userReference!.Path.Text);
        Assert.Equal("Odalar", bed.Db.odalarReference!.Path.Text);
        Assert.Equal("Arabalar", bed.Db.arabalarReference!.Path.Text);
        Assert.Same(bed.User, bed.Db.userData);
        Assert.Same(bed.User, bed.Auth.kullaniciBilgi);
        Assert.Same(bed.Auth, bed.Db.auth);
        Assert.Same(bed.Db, bed.Auth.db);
        Assert.NotNull(bed.Db.hareketData);
        Assert.NotNull(bed.Db.odalarData);
        Assert.Same(bed.Connection.Accounts, bed.Auth.auth);
        Assert.Equal(1, bed.Db.aracData!.Model);
        Assert.Empty(bed.Db.arabalarListe);
        Assert.Empty(bed.Db.genelSiralamaListe);
    }

    [Fact]
    public async Task A_backend_that_cannot_open_logs_the_status_and_leaves_initTamam_down()
    {
        await using var bed = await CloudGameBed.StartAsync(waitForInit: false, faults => faults.Fail(Kartal.Cloud.Testing.CloudOperation.Initialize));

        bed.RunUntil(() => bed.Db.Baslatma.IsCompleted && bed.Db.Baslatma != Task.CompletedTask, "the readiness check");
        bed.Drain();

        Assert.Contains(bed.Messages(LogLevel.Error), m => m == "Unavailable: injected failure of Initialize");
        Assert.False(bed.Db.initTamam);
        Assert.Null(bed.Db.userReference);
        Assert.Null(bed.Db.arabalarReference);
    }

    [Theory]
    [InlineData("nereye")]
    [InlineData("ftp://kartal.example.com")]
    [InlineData("https://user:secret@kartal.example.com")]
    [InlineData("")]
    public void A_bad_database_address_logs_a_clear_error_and_the_game_runs_on(string setting)
    {
        var game = GameTestBed.Start();
        var folder = Path.Combine(Path.GetTempPath(), "kartal-game-cloud-tests", Guid.NewGuid().ToString("N"));

        GameCloud.Install(game.Engine, new GameSettings { DatabaseAddress = setting }, folder);
        _ = DbManager.Instance;
        var db = DbManager.Instance!;
        game.Host.RunFrames(2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!db.Baslatma.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            game.Host.RunFrame();
            Thread.Sleep(1);
        }

        game.Host.RunFrames(10);

        Assert.Contains(DatabaseAddress.Parse(setting).Problem!, game.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Contains(game.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Unavailable: the cloud is not available: ", StringComparison.Ordinal));
        Assert.False(db.initTamam);
        Assert.Null(db.userReference);
        Assert.DoesNotContain(game.Engine.Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);
    }

    [Fact]
    public void A_game_server_address_opens_the_servers_client_without_waiting_for_the_server()
    {
        var game = GameTestBed.Start();
        var folder = Path.Combine(Path.GetTempPath(), "kartal-game-cloud-tests", Guid.NewGuid().ToString("N"));

        var connection = GameCloud.Install(game.Engine, new GameSettings { DatabaseAddress = "http://127.0.0.1:9/db" }, folder);
        _ = DbManager.Instance;
        game.Host.RunFrames(2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!DbManager.Instance!.Baslatma.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            game.Host.RunFrame();
            Thread.Sleep(1);
        }

        Assert.Equal(DatabaseAddressKind.Server, connection.Address.Kind);
        Assert.Same(connection, GameCloud.Connection(game.Engine));
        Assert.DoesNotContain(game.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(DbManager.Instance!.initTamam);
    }

    [Fact]
    public void Without_an_installed_cloud_start_up_logs_the_status_and_nothing_crashes()
    {
        var game = GameTestBed.Start();
        _ = DbManager.Instance;

        game.Host.RunFrames(3);
        DbManager.Instance!.GetKullaniciBilgi();
        DbManager.Instance!.GetSGenelSiralama();
        game.Host.RunFrames(3);

        Assert.Contains(game.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "Unavailable: the cloud connection is not installed");
        Assert.False(DbManager.Instance!.initTamam);
        Assert.False(DbManager.Instance!.gorevTamamlandi);
    }

    [Fact]
    public async Task With_the_embedded_backend_the_room_operations_say_that_rooms_need_a_server_and_write_nothing()
    {
        await using var bed = await CloudGameBed.StartAsync();
        var before = bed.Log.Entries.Count;

        bed.Db.GetOdaList();
        bed.Db.GetDigerKullaniciBilgi();
        bed.Db.DeleteOda();
        OdalarData.Instance!.OdaID = "oda1";
        OdalarData.Instance.Sifre = "gizli";
        bed.Db.OdaDinleyiciAc();
        bed.Db.OdaDinleyiciKapat();
        var sent = bed.Db.OyunuBitir(new byte[] { 1, 2, 3 });
        bed.Drain();

        Assert.False(bed.Db.OdalarVar);
        Assert.Equal(Kartal.Cloud.Rooms.RoomProblem.NeedsServer, bed.Db.odaSorunu);
        Assert.Null(bed.Db.oda);
        Assert.Null(OdalarData.Instance.Sifre);
        Assert.False(await bed.Finish(sent));
        // Only the record sent outside a room is reported; nothing else is an error without a server.
        Assert.Equal(["OyunuBitir: the player is in no room, so no record was sent."], bed.Log.Entries.Skip(before).Select(e => e.Message));
        Assert.Null(await bed.StoredJson("Odalar"));
        Assert.Equal(0, bed.Faults.CallCount(Kartal.Cloud.Testing.CloudOperation.Write));
    }
}
