using Kartal.Game.Frontend;
using Kartal.Game.Garage;
using Kartal.Game.State;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Garage;

/// <summary>
/// Two screens in one scene that both wait for finished database operations: the garage and a status bar over it.
/// Each must see the news, though the first to act clears the shared flag.
/// </summary>
public sealed class StatusBarInGarageTests
{
    [Fact]
    public async Task A_finished_operation_refreshes_both_the_garage_and_a_status_bar_in_it()
    {
        await using var bed = GarageBed.Offline([new AracData(1)]);
        var scene = bed.Engine.Scenes.ActiveScene;
        StatusBarLayout.Build(scene.CreateObject("StatusBarHolder"));
        bed.Game.Host.RunFrames(2);
        Assert.Equal("1", bed.Levels[0]);

        bed.Db.arabalarListe[0].HizSeviye = 4;
        bed.User.Seviye = 7;
        bed.Db.RaiseCompleted();
        bed.Game.Host.RunFrame();

        Assert.Equal("4", bed.Levels[0]);
        Assert.Equal("7", scene.Objects.First(o => o.Name == StatusBarNames.TxtSeviye).GetComponent<Label>()!.Text);
        Assert.False(bed.Db.gorevTamamlandi, "the shared flag is still cleared by the screen that acts on it");

        // and once taken, the news does not come again
        bed.Db.arabalarListe[0].HizSeviye = 5;
        bed.Game.Host.RunFrames(3);
        Assert.Equal("4", bed.Levels[0]);
    }

    [Fact]
    public void Several_operations_between_two_looks_are_one_notice_and_every_notice_counts_for_itself()
    {
        var db = new DbManager();
        var first = db.NewCompletionNotice();
        Assert.False(first.Take());

        db.RaiseCompleted();
        db.RaiseCompleted();
        db.gorevTamamlandi = false; // another screen acted on the flag
        var second = db.NewCompletionNotice();

        Assert.True(first.Take());
        Assert.False(first.Take());
        Assert.False(second.Take(), "a notice made later counts from its own start");

        db.RaiseCompleted();
        Assert.True(second.Take());
        Assert.True(first.Take());
    }
}
