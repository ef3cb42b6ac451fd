/*
 * Drives the rooms list and lobby scenes the way a player would, by clicking and typing through
 * UiDriver, and checks what the screens show and what they asked of FakeRooms. InitializeAsync
 * must run first, because it starts the bed and registers the scenes that Open then loads. A
 * typical test goes through Open, JoinFromList and InLobby, then changes the scripted link and
 * runs a frame so that the lobby reacts. The link in rooms.LastLink is the same object the game
 * holds in bed.Db.oda, so the test and the screens share its state.
 */
using Kartal.Cloud.Rooms;
using Kartal.Game.Frontend;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Game.Tests.State.Cloud;
using Kartal.Platform.Core;
using Kartal.Platform.Scenes;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend.Rooms;

/// <summary>The rooms list and a room's lobby over a scripted game server, on the real embedded cloud for the rest.</summary>
public sealed class RoomScreensTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the recorded joins and openings start
    /// empty and Single() can count them.
    /// </summary>
    private readonly FakeRooms rooms = new();
    private CloudGameBed bed = null!;

    private Engine Engine => bed.Engine;

    public async Task InitializeAsync()
    {
        // The flag is static and outlives a test, and starting a room's race turns it false. It is
        // therefore set to true both before and after each test.
        SahneBilgi.yeniOyunMu = true;
        bed = await CloudGameBed.StartAsync();
        bed.Game.Table.Add(SceneNames.OdalarMenuIndex, SceneNames.OdalarMenu, RoomListScene.Builder);
        bed.Game.Table.Add(SceneNames.OdaLobiIndex, SceneNames.OdaLobi, RoomLobbyScene.Builder);
        // Empty scenes stand at build indexes 1 to 20, so a race start can load its level without
        // building a real track.
        for (int level = 1; level <= 20; level++) bed.Game.Table.Add(level, "L" + level, SceneTable.Simple(_ => { }));
        // The full room comes first here on purpose: the list is expected to show Mert, Ayşe, Can,
        // which differs from this order and so proves that the screen sorts.
        rooms.Rooms.AddRange(
        [
            new RoomListing("dolu", "Can", 6, 6, false, 7, RoomPhase.Lobby),
            new RoomListing("acik", "Ayşe", 2, 6, false, 3, RoomPhase.Lobby),
            new RoomListing("kilitli", "Mert", 4, 6, true, 12, RoomPhase.Lobby),
        ]);
    }

    public async Task DisposeAsync()
    {
        SahneBilgi.yeniOyunMu = true;
        await bed.DisposeAsync();
    }

    /// <summary>
    /// The service has to be set before the scene loads. With withServer false no IRoomsClient is
    /// registered by the test, which is the embedded backend's case.
    /// </summary>
    private void Open(bool withServer = true)
    {
        if (withServer) Engine.SetService<IRoomsClient>(rooms);
        Engine.Scenes.LoadBlocking(SceneNames.OdalarMenu);
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == SceneNames.OdalarMenu, "the rooms scene");
        bed.Game.Host.RunFrames(3);
    }

    /// <summary>
    /// False both when the object is not found and when it or one of its parents is inactive.
    /// </summary>
    private bool Shown(string name) => Engine.Scenes.FindByName(name) is { ActiveInHierarchy: true };

    private SceneObject Obj(string name) => Engine.Scenes.FindByName(name) ?? throw new InvalidOperationException(name + " is not in the scene");

    private static string Text(SceneObject parent, string name) => parent.Transform.FindChild(name)!.SceneObject.GetComponent<Label>()!.Text;

    private string Text(string name) => Obj(name).GetComponent<Label>()!.Text;

    /// <summary>
    /// Looks a row up by its host's label, since the order on screen is not the order of
    /// rooms.Rooms. Rows count from 1, inactive rows are passed over, and First throws when no row
    /// matches.
    /// </summary>
    private int Row(string host) =>
        Enumerable.Range(1, RoomListScene.SatirSayisi).First(n => Engine.Scenes.FindByName(RoomsNames.Satir(n)) is { ActiveSelf: true } row && Text(row, RoomsNames.TxtKurucu) == host);

    /// <summary>
    /// A null password means the row is expected to join on the click alone. With a password, the
    /// panel must open first, and the join goes out only when it is confirmed.
    /// </summary>
    private void JoinFromList(string host, string? password = null)
    {
        UiDriver.Click(Engine, RoomsNames.Satir(Row(host)));
        if (password is not null)
        {
            Assert.True(Shown(RoomsNames.PnlSifre), "a locked room asks its password");
            UiDriver.Type(Engine, RoomsNames.InfSifre, password);
            UiDriver.Click(Engine, RoomsNames.BtnSifreTamam);
        }

        bed.Game.Host.RunFrames(2);
    }

    /// <summary>
    /// The scene change takes a varying number of frames, so it is waited for; the two frames after
    /// it let the lobby fill its labels before they are read.
    /// </summary>
    private void InLobby()
    {
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == SceneNames.OdaLobi, "the lobby");
        bed.Game.Host.RunFrames(2);
    }

    [Fact]
    public void The_list_shows_each_room_s_host_level_players_and_lock_with_the_rooms_one_can_join_first()
    {
        Open();

        var first = Obj(RoomsNames.Satir(1));
        Assert.Equal("Mert", Text(first, RoomsNames.TxtKurucu));
        Assert.Equal("Bölüm 12", Text(first, RoomsNames.TxtBolum));
        Assert.Equal("4/6", Text(first, RoomsNames.TxtOyuncu));
        Assert.True(first.Transform.FindChild(RoomsNames.ImgKilit)!.SceneObject.ActiveSelf);
        var open = Obj(RoomsNames.Satir(2));
        Assert.Equal("Ayşe", Text(open, RoomsNames.TxtKurucu));
        Assert.False(open.Transform.FindChild(RoomsNames.ImgKilit)!.SceneObject.ActiveSelf);
        var full = Obj(RoomsNames.Satir(3));
        Assert.Equal("Can", Text(full, RoomsNames.TxtKurucu));
        Assert.Equal("Dolu", Text(full, RoomsNames.TxtOdaDurum));
        Assert.False(Shown(RoomsNames.Satir(4)));

        // YENİLE asks again and shows what changed.
        rooms.Rooms.Clear();
        UiDriver.Click(Engine, RoomsNames.BtnYenile);
        bed.Game.Host.RunFrames(2);
        Assert.False(Shown(RoomsNames.Satir(1)));
        Assert.Equal("Şu an açık oda yok. İlk odayı sen aç!", Text(RoomsNames.TxtDurum));
    }

    /// <summary>
    /// JoinAsync in the fake records the request before it looks up the refusal, so even a refused
    /// join appears in rooms.Joins.
    /// </summary>
    [Theory]
    [InlineData("kilitli", "Mert", "yanlis", RoomProblem.WrongPassword, "Şifre yanlış")]
    [InlineData("dolu", "Can", null, RoomProblem.Full, "Oda dolu")]
    [InlineData("acik", "Ayşe", null, RoomProblem.NotFound, "Oda kapandı")]
    [InlineData("acik", "Ayşe", null, RoomProblem.Racing, "Yarış sürüyor")]
    public void A_join_the_server_refuses_says_why_and_stays_on_the_list(string id, string host, string? password, RoomProblem problem, string title)
    {
        rooms.Refusals[id] = problem;
        Open();

        // The refusals for "acik" cover a list that has gone stale: the row still looks open, and
        // only the server's answer tells that the room is gone or racing.
        JoinFromList(host, password);

        Assert.Equal((id, password), rooms.Joins.Single());
        Assert.True(Shown(RoomsNames.PnlMesaj));
        Assert.Equal(title, Text(RoomsNames.PnlMesaj + "Baslik"));
        Assert.Equal(SceneNames.OdalarMenu, Engine.Scenes.ActiveScene.Name);
        Assert.Null(bed.Db.oda);
        Assert.Null(OdalarData.Instance!.Sifre); // the password given is not kept once the join is answered
        UiDriver.PressKey(Engine, Kartal.Platform.Input.Key.Escape);
        Assert.False(Shown(RoomsNames.PnlMesaj));
    }

    [Fact]
    public void A_locked_room_s_password_goes_to_the_join_and_the_lobby_marks_the_host_and_this_player()
    {
        Open();
        JoinFromList("Mert", "gizli söz");

        InLobby();
        // The fake's default state seats Ayşe in slot 0 as host and Ben in slot 1, which is also
        // OwnSlot. Member rows count from 1, so they are rows 1 and 2, and row 3 is the first
        // empty place.
        Assert.Equal(("kilitli", (string?)"gizli söz"), rooms.Joins.Single());
        Assert.Same(rooms.LastLink, bed.Db.oda);
        var host = Obj(RoomsNames.Uye(1));
        Assert.Equal("Ayşe", Text(host, RoomsNames.TxtUyeAd));
        Assert.Equal("KURUCU", Text(host, RoomsNames.TxtUyeNot));
        Assert.True(host.Transform.FindChild(RoomsNames.ImgKurucu)!.SceneObject.ActiveSelf);
        var me = Obj(RoomsNames.Uye(2));
        Assert.Equal("SEN", Text(me, RoomsNames.TxtUyeNot));
        Assert.False(me.Transform.FindChild(RoomsNames.ImgKurucu)!.SceneObject.ActiveSelf);
        Assert.Equal("Boş yer", Text(Obj(RoomsNames.Uye(3)), RoomsNames.TxtUyeAd));
        // Collects the lobby's labels that contain letters yet have no English text, leaving out
        // those marked ShowAsIs and the "KARTAL" title. When the check fails, the message lists
        // the missing texts.
        var untranslated = Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Label>())
            .Where(l => !l.ShowAsIs && l.Text != "KARTAL" && l.Text.Any(char.IsLetter) && Kartal.Game.Ui.Texts.Texts.English(l.Text) is null).Select(l => l.Text);
        Assert.Empty(untranslated);

        // Not the host: no level arrows, and the start button does nothing.
        Assert.False(Shown(RoomsNames.BtnLobiBolumIleri));
        Assert.False(Obj(RoomsNames.BtnBaslat).GetComponent<Button>()!.Interactable);
        Assert.Equal("Kurucunun yarışı başlatması bekleniyor…", Text(RoomsNames.TxtLobiDurum));

        // The host leaves and the room is handed to this player: the controls come.
        var link = rooms.LastLink!;
        // Room numbers its members from 0, which would put Ben in slot 0. The members are replaced
        // to keep him in slot 1, so that HostSlot 1 equals the link's OwnSlot 1 and IsHost becomes
        // true.
        link.State = FakeRooms.Room("kilitli", 12, 1, ("u-me", "Ben")) with { Members = [new RoomMember(1, "u-me", "Ben", true)] };
        bed.Game.Host.RunFrame();
        Assert.True(Shown(RoomsNames.BtnLobiBolumIleri));
        Assert.Equal("KURUCU · SEN", Text(Obj(RoomsNames.Uye(1)), RoomsNames.TxtUyeNot));
        UiDriver.Click(Engine, RoomsNames.BtnLobiBolumIleri);
        // One step on from the state's level 12. The fake only records the request and leaves its
        // state at 12.
        Assert.Equal([13], link.Levels);
        // StartRace in the fake only counts and the phase stays Lobby, so nothing but the screen
        // itself can hold back the second press.
        UiDriver.Click(Engine, RoomsNames.BtnBaslat);
        UiDriver.Click(Engine, RoomsNames.BtnBaslat); // a second press before the server answers asks nothing more
        Assert.Equal(1, link.Starts);
    }

    [Fact]
    public void Opening_a_room_sends_the_level_and_password_chosen_and_joins_it_as_host()
    {
        Open();
        UiDriver.Click(Engine, RoomsNames.BtnOdaAc);
        Assert.True(Shown(RoomsNames.PnlOdaAc));
        UiDriver.Click(Engine, RoomsNames.BtnBolumGeri); // from the first level round to the last
        Assert.Equal("Bölüm 20", Text(RoomsNames.TxtOdaBolum));
        UiDriver.Type(Engine, RoomsNames.InfOdaSifre, "abc123");
        UiDriver.Click(Engine, RoomsNames.BtnOdaAcTamam);

        InLobby();
        Assert.Equal((20, (string?)"abc123"), rooms.Opened.Single());
        // The fake names the first opened room "oda1". Opening also sets its OwnSlot to 0 and
        // seats Ben alone in host slot 0, which is why the join that follows gives a link with
        // IsHost true.
        Assert.Equal(("oda1", (string?)"abc123"), rooms.Joins.Single());
        Assert.True(bed.Db.oda!.IsHost);
        Assert.True(Obj(RoomsNames.BtnBaslat).GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public async Task A_guest_without_a_display_name_enters_a_room_under_its_player_name_and_the_lobby_shows_it_where_the_room_gives_none()
    {
        await bed.SignUpAndLoadAsync("misafir@example.com", "Kartalcik");
        Assert.True(string.IsNullOrEmpty(bed.Auth.auth!.CurrentUser!.DisplayName));
        // The second member carries the signed-in player's own id with "?" as its name, so the
        // lobby can recognise the player by id and show the player's name instead.
        rooms.StateOf = id => FakeRooms.Room(id, 3, 0, ("u-host", "Ayşe"), (bed.User.UserID!, "?"));
        Open();

        JoinFromList("Ayşe");
        InLobby();

        Assert.Equal("Kartalcik", bed.Auth.auth.CurrentUser!.DisplayName);
        Assert.Equal("Kartalcik", Text(Obj(RoomsNames.Uye(2)), RoomsNames.TxtUyeAd));
    }

    [Fact]
    public void The_room_s_start_loads_its_level_once_and_coming_back_while_the_others_race_stays_in_the_lobby()
    {
        Open();
        JoinFromList("Ayşe");
        InLobby();
        var link = rooms.LastLink!;

        // Assigning State also raises StateVersion. Level 3 matches the scene registered at build
        // index 3, which the wait below looks for.
        link.State = link.State! with { Phase = RoomPhase.Racing, StartAtServerMs = 5000, Level = 3, Seed = 77, Race = 1 };
        bed.RunUntil(() => Engine.Scenes.ActiveScene.BuildIndex == 3, "the room's level");
        Assert.False(SahneBilgi.yeniOyunMu);
        Assert.Same(link, bed.Db.oda); // the race meets the room through the same link

        // The link still says Racing with the same Race number. A lobby that started on the phase
        // alone would load the level again within the five frames that follow.
        Engine.Scenes.LoadBlocking(SceneNames.OdaLobi);
        InLobby();
        bed.Game.Host.RunFrames(5);
        Assert.Equal(SceneNames.OdaLobi, Engine.Scenes.ActiveScene.Name);

        // The unfinished player is listed first on purpose: the expected text puts Ayşe, who has
        // place 1, on top and gives Ben a dash for his missing place.
        link.Result = new RoomResult(1, true, [new RoomPlacing(1, "u-me", "Ben", null, null, PlacingStatus.Pending), new RoomPlacing(0, "u-host", "Ayşe", 1, 61000, PlacingStatus.Checked)]);
        link.State = link.State! with { Phase = RoomPhase.Lobby };
        bed.Game.Host.RunFrame();
        Assert.Equal("Son yarış:\n1.  Ayşe\n–  Ben", Text(RoomsNames.TxtSonuc));
    }

    [Fact]
    public void Leaving_the_lobby_closes_the_link_and_a_link_the_server_ended_says_why_and_goes_back_to_the_list()
    {
        Open();
        JoinFromList("Ayşe");
        InLobby();
        var first = rooms.LastLink!;
        UiDriver.PressKey(Engine, Kartal.Platform.Input.Key.Escape);
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == SceneNames.OdalarMenu, "the list again");
        Assert.True(first.Disposed);
        Assert.Null(bed.Db.oda);

        bed.Game.Host.RunFrames(2);
        JoinFromList("Ayşe");
        InLobby();
        var second = rooms.LastLink!;
        // The reason and the closed status are both in place before the next frame, so the lobby
        // meets them together.
        second.Problem = RoomProblem.Removed;
        second.Status = RoomLinkStatus.Closed;
        bed.Game.Host.RunFrame();
        Assert.Equal("Odadan çıkarıldın", Text(RoomsNames.PnlMesaj + "Baslik"));
        Assert.Null(bed.Db.oda);
        UiDriver.Click(Engine, RoomsNames.BtnMesajTamam);
        bed.RunUntil(() => Engine.Scenes.ActiveScene.Name == SceneNames.OdalarMenu, "the list after the removal");
    }

    [Fact]
    public void With_the_embedded_backend_the_rooms_screen_says_that_rooms_need_a_server()
    {
        Open(withServer: false);

        Assert.True(Shown(RoomsNames.PnlSunucuYok));
        // The list panel must not be found in the scene at all, while the button for opening a
        // room is there but cannot be pressed.
        Assert.Null(Engine.Scenes.FindByName(RoomsNames.PnlOdalar));
        Assert.Equal(OdaMesajlari.SunucuYokBaslik, Text("txtSunucuYokBaslik"));
        Assert.False(Obj(RoomsNames.BtnOdaAc).GetComponent<Button>()!.Interactable);
        bed.Drain();
        Assert.Empty(rooms.Joins);
    }
}
