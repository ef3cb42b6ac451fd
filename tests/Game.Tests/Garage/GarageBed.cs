using Kartal.Game.Content;
using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Game.Tests.Support;
using Kartal.Platform.Core;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Garage;

/// <summary>
/// The garage scene on a headless engine. <see cref="Offline"/> opens it over a kart list a test writes itself (the
/// showcase and the carousel need no cloud); <see cref="SignedInAsync"/> opens it for a player signed up in the
/// embedded database, with the money and extra karts asked for, so buying, upgrading and painting really write.
/// Every kart material starts in colour 1, since the materials live for the whole test run.
/// </summary>
internal sealed class GarageBed : IAsyncDisposable
{
    private GarageBed(GameTestBed game, CloudGameBed? cloud)
    {
        Game = game;
        Cloud = cloud;
    }

    public GameTestBed Game { get; }
    public CloudGameBed? Cloud { get; }
    public Engine Engine => Game.Engine;
    public GaleriEsasYonetim Galeri => Engine.Scenes.FindComponents<GaleriEsasYonetim>().Single();
    public GaleriYonetim Sira => Engine.Scenes.FindComponents<GaleriYonetim>().Single();
    public DbManager Db => DbManager.Instance!;
    public UserData User => UserData.Instance!;

    public static GarageBed Offline(IEnumerable<AracData> karts, int? seciliKart = null)
    {
        ResetPaint();
        var game = new GameTestBed();
        game.Table.Add(0, "Bos", SceneTable.Simple(_ => { }));
        game.Table.Add(SceneNames.AnaMenuIndex, SceneNames.AnaMenu, SceneTable.Simple(_ => { }));
        game.Table.Add(SceneNames.GaleriMenuIndex, SceneNames.GaleriMenu, GarageScene.Builder);
        game.Engine.Scenes.LoadNow("Bos");
        DbManager.Instance!.arabalarListe = [.. karts];
        if (seciliKart is { } secili) game.Engine.Store.SetInt(StoreKeys.seciliKart, secili);
        var bed = new GarageBed(game, null);
        bed.Open();
        return bed;
    }

    /// <param name="karts">Karts the player owns besides the first one, written as the database would hold them.</param>
    public static async Task<GarageBed> SignedInAsync(int money, IEnumerable<AracData>? karts = null, int? seciliKart = null, bool open = true)
    {
        ResetPaint();
        var cloud = await CloudGameBed.StartAsync();
        string userId = await cloud.SignUpAndLoadAsync();
        await cloud.Finish(cloud.OnFrameThread(() => cloud.Db.UpdatePara(cloud.User.Para - money)));
        foreach (var kart in karts ?? [])
        {
            cloud.OnFrameThread(() => cloud.Db.YeniAraba(kart));
            await cloud.WaitStored($"Arabalar/{userId}/{kart.Araba_ID}");
        }
        cloud.TakeFlag();
        cloud.Game.Table.Add(SceneNames.GaleriMenuIndex, SceneNames.GaleriMenu, GarageScene.Builder);
        if (seciliKart is { } secili) cloud.Engine.Store.SetInt(StoreKeys.seciliKart, secili);
        var bed = new GarageBed(cloud.Game, cloud) { UserId = userId };
        if (open) bed.Open();
        return bed;
    }

    public string UserId { get; private init; } = "";

    public void Open()
    {
        // The switch happens at the end of the first frame; the second is the scene's own first frame.
        Engine.Scenes.LoadBlocking(SceneNames.GaleriMenu);
        Game.Host.RunFrames(2);
    }

    public string Text(string name) =>
        (Engine.Scenes.ActiveScene.Objects.FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException("no " + name))
            .GetComponent<Label>()!.Text;

    public bool Shown(string name) => Engine.Scenes.FindByName(name) is not null;

    public string[] RepaintLabels => [.. Enumerable.Range(1, 5).Select(c => Text(GarageNames.TxtRenkDegistir(c)))];

    public string[] Levels => [Text(GarageNames.TxtHizSeviye), Text(GarageNames.TxtDonusSeviye), Text(GarageNames.TxtFrenSeviye), Text(GarageNames.TxtLastikSeviye)];

    public string[] Prices => [Text(GarageNames.TxtHizUcret), Text(GarageNames.TxtDonusUcret), Text(GarageNames.TxtFrenUcret), Text(GarageNames.TxtLastikUcret)];

    /// <summary>Puts panel <paramref name="panel"/> in the middle, as a drag that ends on it would, and lets the screen follow.</summary>
    public void Show(int panel)
    {
        Sira.contentRect!.AnchoredPosition = Sira.panPos[panel];
        Game.Host.RunFrames(2);
        Assert.Equal(panel, Galeri.SelectedPanId);
    }

    /// <summary>
    /// Calls button handlers within one frame, on the frame thread, as presses in one frame would: the operations they
    /// start then go on in the frames that follow, never beside the test on a worker.
    /// </summary>
    public void InOneFrame(Action presses)
    {
        var ran = false;
        Engine.FrameContext.Post(
            _ =>
            {
                presses();
                ran = true;
            },
            null);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!ran)
        {
            Assert.True(clock.Elapsed < Bounded.Patience, "timed out waiting for the frame thread");
            Game.Host.RunFrame();
        }
    }

    /// <summary>Clicks <paramref name="button"/> and, when the garage asks before spending, says yes.</summary>
    public void Press(string button)
    {
        UiDriver.Click(Engine, button);
        if (Galeri.OnayAcik) UiDriver.Click(Engine, GarageNames.PnlOnay + "Evet");
        Settle();
    }

    /// <summary>Runs frames until the last operation and the refresh after its money write are through.</summary>
    public void Settle()
    {
        if (Cloud is null)
        {
            Game.Host.RunFrames(3);
            return;
        }
        Cloud.RunUntil(() => Galeri.SonIslem.IsCompleted, "the garage's operation");
        Cloud.Drain();
    }

    public async Task<string?> StoredJson(string path) => await Cloud!.StoredJson(path.Replace("{id}", UserId));

    public async Task<long?> StoredNumber(string path) => await Cloud!.StoredNumber(path.Replace("{id}", UserId));

    private static void ResetPaint()
    {
        for (int model = 1; model <= KartLooks.Models; model++) KartLooks.Paint(model, 1);
    }

    public async ValueTask DisposeAsync()
    {
        if (Cloud is not null) await Cloud.DisposeAsync();
    }
}
