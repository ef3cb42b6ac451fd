using System.Numerics;
using Kartal.Game.Race;
using Kartal.Game.Race.Rooms;
using Kartal.Game.Ui;
using Kartal.Platform.Core;
using Kartal.Platform.UI;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// What a room's race adds to a level's scene: the other members' karts on their grid places (looks only, no
/// physics), the room's race beside the race manager, and the room's result on the finish panel in place of the
/// field's order, which in a room's race holds the computer karts alone.
/// </summary>
public static class RoomRaceField
{
    public static void Build(Scene scene, RoomRaceStart start, GeriSayim race, RaceRecorder recorder, SceneObject hud, Func<int, (Vector3 Position, float Yaw)> gridPlace)
    {
        var room = scene.CreateObject("OdaYarisi").AddComponent(new RoomRace { Start = start, Race = race, Recorder = recorder });
        foreach (var (racer, place) in RoomGrid.Others(start))
        {
            var obj = scene.CreateObject("UzakKart" + racer.Slot);
            var (at, yaw) = gridPlace(place);
            obj.Transform.Position = at;
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            KartFactory.CreateRemoteLook(obj, racer.KartModel, racer.Paint);
            room.Others.Add(obj.AddComponent(new RemoteKart { Slot = racer.Slot, Name = racer.Name }));
        }

        // What the room's link is doing, over the race: waiting for the start, or the connection gone for a while.
        room.txtOdaDurum = UiKit.Text(hud, "txtOdaDurum", "", UiKit.Top, new Vector2(0, 92), new Vector2(640, 40), 26f, UiPalette.Accent);
        room.txtOdaDurum.SceneObject.SetActive(false);

        // The pause panel's restart has no meaning in a room; the finish panel's goes back to the room. Nor has the
        // rewarded video: the race goes on for the others while it plays, and it is offered on every other race.
        Find(hud, "btnReload")?.SetActive(false);
        Find(hud, "btnReklam")?.SetActive(false);
        if (Find(hud, "btnReloadBitis")?.GetComponentInChildren<Label>() is { } back) back.Text = "ODAYA DÖN";

        var order = Find(hud, "pnlSiralamaBitis");
        if (order?.Transform.Parent?.SceneObject is not { } box) return;
        order.SetActive(false);
        var result = UiKit.Panel(box, "pnlOdaSonucu", UiKit.TopRight, new Vector2(-30, 96), new Vector2(300, 330), UiPalette.PanelLight, 0.06f);
        UiKit.Text(result, "lblOdaSonucu", "ODA SONUCU", UiKit.Top, new Vector2(0, 10), new Vector2(260, 34), 24f, UiPalette.TextMuted);
        room.txtOdaSonucu = UiKit.Text(result, "txtOdaSonucu", "", UiKit.TopLeft, new Vector2(20, 52), new Vector2(270, 270), 22f, UiPalette.Text, TextAlign.Left);
    }

    private static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Transform.Children)
            if (Find(child.SceneObject, name) is { } found) return found;
        return null;
    }
}
