using System.Numerics;
using Kartal.Game.Ui;
using Kartal.Game.Race;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;
using Kartal.Platform.UI;

namespace Kartal.Game.Content.Levels;

/// <summary>The race screen's parts of the control modes: the steering wheel with its brake pedal, and the hint line.</summary>
internal static class ControlModeHud
{
    public const float WheelSize = 230f;

    public static void Build(SceneObject root, GeriSayim race)
    {
        var panel = root.CreateChild("pnlDireksiyon");
        panel.AddComponent<LayoutRect>().Stretch();

        // Bottom right, left of the horn and camera buttons with the pedal above them; the minimap and the
        // speedometer keep the bottom left.
        var rim = panel.CreateChild("imgDireksiyon");
        UiKit.Place(rim, UiKit.BottomRight, new Vector2(-190 - WheelSize * 0.5f - 12f, -20 - WheelSize * 0.5f), new Vector2(WheelSize, WheelSize)).Pivot = new Vector2(0.5f, 0.5f);
        rim.AddComponent(new Image { Color = new Color(20, 24, 36, 110), OutlineColor = UiPalette.Text, OutlineWidth = 10f, Roundness = 1f });
        var wheel = rim.AddComponent(new SteeringWheel());
        var hub = rim.CreateChild("imgDireksiyonGobek");
        UiKit.Place(hub, UiKit.Centre, Vector2.Zero, new Vector2(56, 56)).Pivot = new Vector2(0.5f, 0.5f);
        hub.AddComponent(new Image { Color = UiPalette.PanelLight, Roundness = 1f }).BlocksPointer = false;
        var mark = rim.CreateChild("imgDireksiyonIsaret");
        var markRect = UiKit.Place(mark, UiKit.Centre, new Vector2(0, -WheelSize * 0.5f + 14f), new Vector2(26, 26));
        markRect.Pivot = new Vector2(0.5f, 0.5f);
        mark.AddComponent(new Image { Color = UiPalette.Accent, Roundness = 1f }).BlocksPointer = false;
        wheel.Mark = markRect;

        var pedal = panel.CreateChild("btnFren");
        UiKit.Place(pedal, UiKit.BottomRight, new Vector2(-20, -214), new Vector2(150, 90));
        pedal.AddComponent(new Image { Color = UiPalette.Danger, Roundness = 0.3f });
        wheel.Pedal = pedal.AddComponent(new PedalButton());
        UiKit.Text(pedal, "txtFren", "FREN", UiKit.Centre, Vector2.Zero, new Vector2(140, 40), 28f, UiPalette.Text).SceneObject.GetComponent<Label>()!.BlocksPointer = false;

        // Under the countdown, for the first seconds of the race.
        var strip = UiKit.Panel(root, "pnlKontrolIpucu", UiKit.Centre, new Vector2(0, 74), new Vector2(940, 46), new Color(20, 24, 36, 190), 0.4f);
        strip.GetComponent<Image>()!.BlocksPointer = false;
        var hint = UiKit.Text(strip, "txtKontrolIpucu", "", UiKit.Centre, Vector2.Zero, new Vector2(920, 40), 22f, UiPalette.Text);
        hint.BlocksPointer = false;
        root.AddComponent(new KontrolModuGorunumu { Yaris = race, pnlDireksiyon = panel, txtKontrolIpucu = hint });
    }
}
