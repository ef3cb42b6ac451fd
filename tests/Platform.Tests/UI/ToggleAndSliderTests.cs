/*
 * Checks which changes toggles and sliders report, in what order, and how a slider keeps its value
 * in range. Tests that need clicks or a group place controls in a UiFixture and drive them with
 * UiDriver or single pointer frames, while the pure value tests use a bare Slider without an
 * engine. Handlers that record values are attached after the setup, so the lists hold just the
 * changes under test.
 */
using System.Numerics;
using Kartal.Platform.UI;

namespace Kartal.Platform.Tests.UI;

public class ToggleAndSliderTests
{
    [Fact]
    public void A_click_flips_a_toggle_and_reports_the_new_state()
    {
        var fixture = UiFixture.Start();
        var toggle = fixture.Add<Toggle>("tgl", 100, 100, 40, 40);
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        UiDriver.Click(fixture.Engine, "tgl");
        UiDriver.Click(fixture.Engine, "tgl");
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void In_a_group_one_toggle_on_switches_the_others_off_and_a_click_on_the_on_one_keeps_it()
    {
        var fixture = UiFixture.Start();
        var group = new ToggleGroup();
        var a = fixture.Add<Toggle>("tglDireksiyon", 100, 100, 40, 40);
        var b = fixture.Add<Toggle>("tglSensor", 200, 100, 40, 40);
        var c = fixture.Add<Toggle>("tglButtons", 300, 100, 40, 40);
        foreach (var t in new[] { a, b, c }) t.Group = group;
        var changes = new List<string>();
        a.ValueChanged += on => changes.Add($"a:{on}");
        b.ValueChanged += on => changes.Add($"b:{on}");

        a.IsOn = true;
        UiDriver.Click(fixture.Engine, "tglSensor");
        Assert.Equal((false, true, false), (a.IsOn, b.IsOn, c.IsOn));
        Assert.Equal(["a:True", "a:False", "b:True"], changes); // the others go off before the new one reports

        // With AllowSwitchOff not yet set, clicking the toggle that is on leaves it on, so the
        // group keeps a selection.
        UiDriver.Click(fixture.Engine, "tglSensor");
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        UiDriver.Click(fixture.Engine, "tglSensor");
        Assert.False(b.IsOn);
    }

    [Fact]
    public void Setting_a_toggle_without_notice_raises_nothing()
    {
        var fixture = UiFixture.Start();
        var toggle = fixture.Add<Toggle>("tgl", 100, 100, 40, 40);
        int changes = 0;
        toggle.ValueChanged += _ => changes++;
        toggle.SetIsOnWithoutNotify(true);
        // Proves that the silent call stored the value: had it not, this assignment would be a
        // change and raise the event.
        toggle.IsOn = true;
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// The default range is 0 to 1. Finite values go to the nearer end, but positive infinity gives
    /// 0 like NaN, not the maximum.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Slider_value_stays_in_its_range(float set, float expected)
    {
        var slider = new Slider();
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Slider_raises_value_changed_once_per_change_only()
    {
        var slider = new Slider();
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        slider.Value = 0.3f;
        slider.Value = 0.3f;
        slider.Value = 5f;
        slider.Value = 9f; // still clamped to 1: no change
        slider.SetValueWithoutNotify(0.2f);
        Assert.Equal([0.3f, 1f], seen);
        Assert.Equal(0.2f, slider.Value);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_reports_it()
    {
        // The order of the initialiser matters: with the default maximum of 1 still in place, a
        // value of 8 would be clamped to 1.
        var slider = new Slider { MaxValue = 10f, Value = 8f };
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        slider.MaxValue = 5f;
        // The maximum rises from 5 to 6 and the value goes with it, which must give one report and
        // not two.
        slider.MinValue = 6f; // above the maximum: the maximum follows
        Assert.Equal([5f, 6f], seen);
        Assert.Equal((6f, 6f), (slider.MinValue, slider.MaxValue));
        // The range is now empty, so a plain (value - min) / (max - min) would be 0 / 0; the
        // result must be 0 instead.
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void Whole_number_slider_rounds()
    {
        var slider = new Slider { MaxValue = 10f, WholeNumbers = true };
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_its_value_and_notifies()
    {
        var fixture = UiFixture.Start();
        var slider = fixture.Add<Slider>("sldMuzik", 100, 100, 400, 30);
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // The slider spans x 100..500, so x 200 gives (200 - 100) / 400 = 0.25.
        fixture.Pointer(200, 115, down: true); // a quarter of the way
        Assert.Equal(0.25f, slider.Value, 3);
        fixture.Pointer(400, 115, down: true);
        fixture.Pointer(700, 115, down: true); // past the end: full
        fixture.Pointer(700, 115, down: false);
        Assert.Equal(1f, slider.Value);
        // The changes are 0.25, 0.75 and 1; the release at the same point adds none.
        Assert.Equal(3, seen.Count);

        UiDriver.Drag(fixture.Engine, "sldMuzik", new Vector2(-1000, 0));
        Assert.Equal(0f, slider.Value);
    }
}
