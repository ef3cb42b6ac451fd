using System.Globalization;
using System.Numerics;
using System.Text;
using Kartal.Game.Race.Rooms;
using Kartal.Platform.Core;

namespace Kartal.Game.Startup;

/// <summary>
/// For the room race's figures: every frame of a room's race, where the player's own kart truly is and where each
/// other member's kart is drawn, each at the server's clock of that frame, as lines of text
/// (`own|drawn,observer slot,kart slot,clock ms,x,y,z,how`). The benchmark sets the files of all the players side by
/// side to find how far each drawn kart was from its true place.
/// </summary>
internal sealed class RoomTrace(string path)
{
    private readonly StringBuilder _lines = new(1 << 20);
    private RoomRace? _room;

    public void Attach(Engine engine) => engine.Scenes.SceneChanged += _ =>
    {
        var room = engine.Scenes.FindComponents<RoomRace>().FirstOrDefault();
        if (room is null || ReferenceEquals(room, _room)) return;
        _room = room;
        room.Framed += now => Sample(room, now);
    };

    private void Sample(RoomRace room, long now)
    {
        if (room.Start is not { } start || room.Race?.bizimAraba is not { } own) return;
        Line("own", start.OwnSlot, start.OwnSlot, now, own.Transform.Position, "");
        foreach (var kart in room.Others)
            if (kart.Drawn.Kind != MoveSampleKind.None) Line("drawn", start.OwnSlot, kart.Slot, kart.DrawnAtClockMs, kart.Transform.Position, kart.Drawn.Kind.ToString());
    }

    private void Line(string kind, int observer, int slot, double ms, Vector3 p, string how) =>
        _lines.Append(CultureInfo.InvariantCulture, $"{kind},{observer},{slot},{ms:0.###},{p.X:R},{p.Y:R},{p.Z:R},{how}\n");

    public void Write()
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder) Directory.CreateDirectory(folder);
        File.WriteAllText(path, _lines.ToString());
    }
}
