/*
 * Pins the exact JSON text that RecordFormat produces for the user and kart records, member order
 * included. Whole strings are compared, so renaming, moving or adding a member breaks a test.
 */
using Kartal.Game.State;
using Kartal.Game.Tests.Support;

namespace Kartal.Game.Tests.State.Cloud;

public sealed class StoredFormTests
{
    [Fact]
    public void The_user_record_is_written_with_its_members_in_field_order()
    {
        // The bed is started first because the user record is then taken from the static
        // UserData.Instance.
        var game = GameTestBed.Start();
        var user = UserData.Instance!;
        user.UserID = "u1";
        // Covers quotes, which must be escaped, and Turkish letters, which must come out as they
        // are.
        user.UserName = "Ali \"Hızlı\"";

        var json = RecordFormat.Kullanici(user);

        Assert.Equal(
            "{\"UserID\":\"u1\",\"UserName\":\"Ali \\\"Hızlı\\\"\",\"AktifAracID\":1,\"Para\":100000,\"Seviye\":1,\"SezonPuan\":0,\"GenelPuan\":0}",
            json);
        Assert.NotNull(game);
    }

    [Fact]
    public void A_text_field_that_holds_nothing_is_written_as_the_empty_string()
    {
        _ = GameTestBed.Start();
        var json = RecordFormat.Kullanici(UserData.Instance!);

        Assert.StartsWith("{\"UserID\":\"\",\"UserName\":\"\",", json, StringComparison.Ordinal);
    }

    [Fact]
    public void The_kart_record_is_written_with_its_members_in_field_order()
    {
        // Model is set by the constructor argument and the rest by the initialiser.
        var kart = new AracData(4) { Araba_ID = "-Nabc", DonusSeviye = 2, FrenSeviye = 3, HizSeviye = 4, LastikSeviye = 5, Renk = 6 };

        Assert.Equal(
            """{"Araba_ID":"-Nabc","DonusSeviye":2,"FrenSeviye":3,"HizSeviye":4,"LastikSeviye":5,"Model":4,"Renk":6}""",
            RecordFormat.Arac(kart));
    }
}
