using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kartal.Game.State;

/// <summary>
/// The stored forms of the player's records: one JSON object whose members are the record's fields, named as the
/// fields and in their declared order; a text field that holds nothing is written as "".
/// </summary>
internal static class RecordFormat
{
    // Names keep their letters as they are; the text goes into the database, never into a web page.
    private static readonly JsonWriterOptions Yazim = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Kullanici(UserData kullanici) => Yaz(writer =>
    {
        writer.WriteString(nameof(UserData.UserID), kullanici.UserID ?? string.Empty);
        writer.WriteString(nameof(UserData.UserName), kullanici.UserName ?? string.Empty);
        writer.WriteNumber(nameof(UserData.AktifAracID), kullanici.AktifAracID);
        writer.WriteNumber(nameof(UserData.Para), kullanici.Para);
        writer.WriteNumber(nameof(UserData.Seviye), kullanici.Seviye);
        writer.WriteNumber(nameof(UserData.SezonPuan), kullanici.SezonPuan);
        writer.WriteNumber(nameof(UserData.GenelPuan), kullanici.GenelPuan);
    });

    public static string Arac(AracData arac) => Yaz(writer =>
    {
        writer.WriteString(nameof(AracData.Araba_ID), arac.Araba_ID ?? string.Empty);
        writer.WriteNumber(nameof(AracData.DonusSeviye), arac.DonusSeviye);
        writer.WriteNumber(nameof(AracData.FrenSeviye), arac.FrenSeviye);
        writer.WriteNumber(nameof(AracData.HizSeviye), arac.HizSeviye);
        writer.WriteNumber(nameof(AracData.LastikSeviye), arac.LastikSeviye);
        writer.WriteNumber(nameof(AracData.Model), arac.Model);
        writer.WriteNumber(nameof(AracData.Renk), arac.Renk);
    });

    private static string Yaz(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Yazim))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
