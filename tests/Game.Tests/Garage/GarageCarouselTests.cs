using System.Numerics;
using Kartal.Game.Garage;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Input;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Garage;

/// <summary>The row of panels: the nearest panel, the glide, the stored choice, and the desktop's ways to move it.</summary>
public sealed class GarageCarouselTests
{
    private static readonly AracData[] AllOwned = [.. Enumerable.Range(1, 5).Select(m => new AracData(m) { Araba_ID = "k" + m })];

    private static float X(GarageBed bed) => bed.Sira.contentRect!.AnchoredPosition.X;

    [Fact]
    public void The_panels_stand_side_by_side_and_each_position_brings_its_panel_to_the_middle()
    {
        var bed = GarageBed.Offline(AllOwned);
        var sira = bed.Sira;
        Assert.Equal(5, sira.panCount);
        Assert.Equal(5, sira.instPans.Length);
        float pitch = sira.arabaSablon[1].GetComponent<LayoutRect>()!.Size.X + sira.panOffset;
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(new Vector2(-i * pitch, 0), sira.panPos[i]);
            Assert.Equal(i * pitch, sira.instPans[i].GetComponent<LayoutRect>()!.AnchoredPosition.X);
        }
        // Without a stored choice the content keeps the scene's position, which has panel 0 in the middle.
        Assert.Equal(0f, X(bed));
        Assert.Equal(0, sira.selectedPanID);
    }

    [Fact]
    public void Halfway_between_panels_1_and_2_the_lower_index_is_nearest()
    {
        var bed = GarageBed.Offline(AllOwned);
        var sira = bed.Sira;
        sira.Scrolling(true);
        sira.contentRect!.AnchoredPosition = (sira.panPos[1] + sira.panPos[2]) * 0.5f;
        bed.Game.Host.RunFrame();
        Assert.Equal(1, sira.selectedPanID);
        Assert.Equal((sira.panPos[1].X + sira.panPos[2].X) * 0.5f, X(bed)); // no glide while dragging

        sira.Scrolling(false);
        bed.Game.Host.RunFrames(120);
        Assert.Equal(sira.panPos[1].X, X(bed), 0.5f);
    }

    [Fact]
    public void A_stored_choice_puts_its_panel_in_the_middle_at_once()
    {
        var bed = GarageBed.Offline(AllOwned, seciliKart: 3);
        Assert.Equal(bed.Sira.panPos[2].X, X(bed));
        Assert.Equal(2, bed.Sira.selectedPanID);
        Assert.Equal(2, bed.Galeri.SelectedPanId);
    }

    [Theory]
    [InlineData(60f, true)]   // step factor exactly 1
    [InlineData(150f, true)]  // above 1: clamped
    [InlineData(0f, false)]
    [InlineData(-30f, false)]
    public void A_step_factor_of_1_or_more_arrives_in_one_frame_and_of_0_or_less_never_moves(float snapSpeed, bool arrives)
    {
        var bed = GarageBed.Offline(AllOwned);
        var sira = bed.Sira;
        sira.snapSpeed = snapSpeed;
        float start = sira.panPos[1].X + 100f;
        sira.contentRect!.AnchoredPosition = new Vector2(start, 0);
        bed.Game.Host.RunFrame();
        Assert.Equal(arrives ? sira.panPos[1].X : start, X(bed));
        Assert.Equal(0f, sira.contentVector.Y);
    }

    [Fact]
    public void Each_frame_closes_the_smooth_step_s_share_of_the_way_whatever_the_frame_time()
    {
        var bed = GarageBed.Offline(AllOwned);
        var sira = bed.Sira;
        sira.snapSpeed = 9f;
        float t = 9f / 60f, s = t * t * (3 - 2 * t);
        sira.contentRect!.AnchoredPosition = new Vector2(-100f, 0);
        bed.Game.Host.Engine.RunFrame(1.0 / 20); // a slow frame glides no further
        Assert.Equal(-100f + 100f * s, X(bed), 3);
    }

    [Theory]
    [InlineData(-300f, 1)] // past halfway to panel 1
    [InlineData(-200f, 0)] // short of it: back to panel 0
    public void A_drag_that_ends_between_panels_glides_to_the_nearer_one(float dx, int panel)
    {
        var bed = GarageBed.Offline(AllOwned);
        UiDriver.Drag(bed.Engine, GarageNames.SvArabalar, new Vector2(dx, 0));
        Assert.False(bed.Sira.isScrolling);
        bed.Game.Host.RunFrames(120);
        Assert.Equal(bed.Sira.panPos[panel].X, X(bed), 0.5f);
        Assert.Equal(panel, bed.Galeri.SelectedPanId);
    }

    [Fact]
    public void Arrow_keys_the_wheel_the_stick_and_the_arrow_buttons_move_one_panel_at_a_time()
    {
        var bed = GarageBed.Offline(AllOwned);
        void Glide() => bed.Game.Host.RunFrames(90);

        UiDriver.PressKey(bed.Engine, Key.Right);
        Glide();
        Assert.Equal(1, bed.Galeri.SelectedPanId);
        Assert.Equal(bed.Sira.panPos[1].X, X(bed), 0.5f);

        // Two presses before the glide is over add up.
        UiDriver.PressKey(bed.Engine, Key.Right);
        UiDriver.PressKey(bed.Engine, Key.Right);
        Glide();
        Assert.Equal(3, bed.Galeri.SelectedPanId);

        bed.Engine.Input.AddScroll(1f); // wheel up: back one
        Glide();
        Assert.Equal(2, bed.Galeri.SelectedPanId);

        // A held stick counts once.
        bed.Engine.Input.Stick = new Vector2(-1f, 0f);
        Glide();
        bed.Engine.Input.Stick = Vector2.Zero;
        Glide();
        Assert.Equal(1, bed.Galeri.SelectedPanId);

        // The pad's cross sends a key press and leans the stick in the same frame: one panel, not two.
        bed.Engine.Input.Stick = new Vector2(1f, 0f);
        UiDriver.PressKey(bed.Engine, Key.Right);
        Glide();
        bed.Engine.Input.Stick = Vector2.Zero;
        Glide();
        Assert.Equal(2, bed.Galeri.SelectedPanId);
        UiDriver.PressKey(bed.Engine, Key.Left);
        Glide();

        UiDriver.Click(bed.Engine, GarageNames.BtnSol);
        Glide();
        UiDriver.Click(bed.Engine, GarageNames.BtnSol);
        Glide();
        Assert.Equal(0, bed.Galeri.SelectedPanId); // the row ends at panel 0
        Assert.Equal(0f, X(bed), 0.5f);
    }

    [Fact]
    public void Escape_leaves_and_while_the_warning_shows_Enter_only_closes_it()
    {
        var bed = GarageBed.Offline(AllOwned);
        bed.Galeri.uyariPanel!.SetActive(true);
        UiDriver.PressKey(bed.Engine, Key.Right);
        UiDriver.PressKey(bed.Engine, Key.Enter);
        Assert.False(bed.Galeri.UyariAcik);
        bed.Game.Host.RunFrames(60);
        Assert.Equal(0, bed.Galeri.SelectedPanId);

        // Down walks to the first upgrade button; Enter presses it (money is checked, the warning opens: no cloud here).
        UiDriver.PressKey(bed.Engine, Key.Down);
        Assert.Equal(GarageNames.BtnHizYukselt, UiSystem.For(bed.Engine).Selected?.SceneObject.Name);

        UiDriver.PressKey(bed.Engine, Key.Escape);
        Assert.True(bed.Game.Host.RunUntil(() => bed.Engine.Scenes.ActiveScene.Name == SceneNames.AnaMenu, 30));
    }
}
