using System.Globalization;
using System.Text;
using Kartal.Cloud.Rooms;
using Kartal.Game.Names;
using Kartal.Game.Race.Rooms;
using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Timing;

namespace Kartal.Game.Startup;


/// <summary>
/// Takes a room the way a player would, for races of several game processes: once the main menu is up and the
/// account signed in, it opens a room (and logs "Room opened: ID", for the others to join) or joins the one given;
/// the host starts the race once the room holds enough players. The race is the room's race (the race bot drives
/// with --autopilot); when the room's race is over (back in the lobby with a result) it logs "Room result: ..." and
/// the game closes. Polled once per frame in the input step; it never waits on a task.
/// </summary>
internal sealed class RoomBot
{
    private readonly RoomBotPlan _plan;
    private Task<bool>? _joining;
    private IRoomLink? _link;
    private bool _startAsked, _raceLoaded, _done;

    private readonly RoomTrace? _trace;

    private RoomBot(RoomBotPlan plan)
    {
        _plan = plan;
        if (plan.TracePath is { } path) _trace = new RoomTrace(path);
    }

    public static void Install(Engine engine, RoomBotPlan plan)
    {
        var bot = new RoomBot(plan);
        bot._trace?.Attach(engine);
        engine.AddInputStage(bot.Step);
    }

    private void Step(Engine engine)
    {
        if (_done || DbManager.Instance is not { } db) return;
        if (_joining is null)
        {
            if (engine.Scenes.ActiveScene.Name != SceneNames.AnaMenu || !db.initTamam || string.IsNullOrEmpty(db.userData?.UserID)) return;
            if (!db.OdalarVar)
            {
                Finish(engine, "Room bot: rooms need a game server.");
                return;
            }
            if (_plan.OpenLevel is int level) _joining = db.YeniOda(level, null);
            else
            {
                if (OdalarData.Instance is { } oda) oda.OdaID = _plan.JoinId;
                db.OdaDinleyiciAc();
                _joining = db.SonOdaBaglantisi;
            }
            return;
        }
        if (_link is null)
        {
            if (!_joining.IsCompleted) return;
            if (!_joining.IsCompletedSuccessfully || !_joining.ResultOfCompleted() || db.oda is not { } joined)
            {
                Finish(engine, $"Room bot: the room could not be joined ({db.odaSorunu?.ToString() ?? "no answer"}).");
                return;
            }
            _link = joined;
            engine.Log.Info(_plan.OpenLevel is null ? $"Room joined: {joined.RoomId}" : $"Room opened: {joined.RoomId}");
            return;
        }

        var link = _link;
        if (link.Status == RoomLinkStatus.Closed)
        {
            Finish(engine, $"Room bot: the room's link closed ({link.Problem?.ToString() ?? "left"}).");
            return;
        }
        if (link.State is not { } state) return;
        if (link.IsHost && !_startAsked && state.Phase == RoomPhase.Lobby && state.Members.Count(m => m.Connected) >= _plan.Players)
        {
            _startAsked = true;
            link.StartRace();
        }
        if (!_raceLoaded && state.Phase != RoomPhase.Lobby && state.StartAtServerMs is not null && RoomLinkRace.StartOf(link, null) is { } start)
        {
            _raceLoaded = true;
            RoomRaceSession.Begin(engine, start);
            engine.Scenes.LoadBlocking(start.Level);
            return;
        }
        // The room's race is over with its final result.
        if (_raceLoaded && link.Result is { Final: true } result)
        {
            var line = new StringBuilder("Room result:");
            foreach (var p in result.Placings.OrderBy(p => p.Place is null).ThenBy(p => p.Place).ThenBy(p => p.Slot))
                line.Append(CultureInfo.InvariantCulture, $" {p.Place?.ToString(CultureInfo.InvariantCulture) ?? "-"}:{p.Slot}:{p.Name}:{p.TimeMs?.ToString(CultureInfo.InvariantCulture) ?? "-"}:{p.Status.ToString().ToLowerInvariant()};");
            Finish(engine, line.ToString());
        }
    }

    private void Finish(Engine engine, string message)
    {
        _done = true;
        _trace?.Write();
        engine.Log.Info(message);
        engine.RequestQuit();
    }
}
