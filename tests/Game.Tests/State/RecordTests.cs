/*
 * Pins the starting values of newly created state objects, so a changed default fails here.
 * GameTestBed.Start comes first because it resets the singleton holders; without it an Instance
 * could carry values from an earlier test.
 */
using Kartal.Game.State;
using Kartal.Game.Tests.Support;

namespace Kartal.Game.Tests.State;

public class RecordTests
{
    [Fact]
    public void New_records_hold_their_starting_values()
    {
        GameTestBed.Start();
        var user = UserData.Instance!;
        Assert.Equal((null, null, 1, 100000, 1, 0, 0), (user.UserID, user.UserName, user.AktifAracID, user.Para, user.Seviye, user.SezonPuan, user.GenelPuan));

        // The argument sets only Model; the level fields and Renk start at 1 whatever it is.
        var kart = new AracData(3);
        Assert.Equal((null, 1, 1, 1, 1, 3, 1), (kart.Araba_ID, kart.DonusSeviye, kart.FrenSeviye, kart.HizSeviye, kart.LastikSeviye, kart.Model, kart.Renk));

        var row = new SiralamaTasiyiciDTO();
        Assert.Equal((null, null, 1, 0, 0), (row.UserID, row.UserName, row.Seviye, row.SezonPuan, row.GenelPuan));

        var move = HareketData.Instance!;
        Assert.Equal(0f, move.PosX + move.PosY + move.PosZ + move.RotX + move.RotY + move.RotZ);
        var room = OdalarData.Instance!;
        Assert.Null(room.Sifre);
        Assert.Null(room.Hareketler);
    }
}
