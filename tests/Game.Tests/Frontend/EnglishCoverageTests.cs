using Kartal.Game.Names;
using Kartal.Game.Startup;
using Kartal.Game.Tests.Support;
using Kartal.Game.Ui;
using Kartal.Game.Ui.Texts;
using Kartal.Platform.UI;

namespace Kartal.Game.Tests.Frontend;

/// <summary>
/// Builds every screen and a race, and lists each text on them, shown or hidden (the pause, finish and warning
/// panels wait hidden in the scene), that the English table lacks: such a text would stay Turkish in English.
/// </summary>
public sealed class EnglishCoverageTests
{
    // Names read the same in every language: the karts', the drivers', the game's and each language's own; and the
    // few texts the game has in English already (the garage's kart states, the status bar's guest, the pause sign).
    private static readonly HashSet<string> Names =
    [
        "KARTAL", "KARTAL PRO", "ATMACA", "DOĞAN", "ŞAHİN", "SERÇE", "Türkçe", "English",
        "Locked", "Selected", "Guest", "II", "1x", "2x",
        .. Kartal.Game.Content.Levels.RaceLevelScene.Drivers,
    ];

    public static TheoryData<string> Scenes => new(SceneNames.Giris, SceneNames.AnaMenu, SceneNames.BolumlerMenu, SceneNames.GaleriMenu,
        SceneNames.AyarlarMenu, SceneNames.SiralamaMenu, SceneNames.ProfilAyar, SceneNames.OdalarMenu, SceneNames.BolumName(1));

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_text_of_the_screen_has_its_English(string scene)
    {
        var bed = new GameTestBed();
        SceneCatalog.Register(bed.Table);
        bed.Engine.Scenes.LoadNow(scene);
        for (int i = 0; i < 3; i++) bed.Host.RunFrame();

        var texts = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in bed.Engine.Scenes.ActiveScene.Roots)
        {
            foreach (var label in root.GetComponentsInChildren<Label>()) texts.Add(label.Text);
            foreach (var field in root.GetComponentsInChildren<InputField>()) texts.Add(field.Placeholder);
        }

        Missing(texts);
    }

    [Fact]
    public void The_texts_set_while_playing_have_their_English()
    {
        var advert = AdvertTexts.Kartal;
        string[] texts =
        [
            advert.Tagline, string.Format(System.Globalization.CultureInfo.InvariantCulture, advert.CountdownFormat, 5), advert.Rewarded, advert.Close, advert.KeysHint,
            .. Enum.GetValues<Kartal.Game.State.Replays.RecordProblem>().Select(Kartal.Game.Frontend.BolumlerMenuYonetim.TekrarSorunu),
        ];
        Missing(texts);
    }

    private static void Missing(IEnumerable<string> texts)
    {
        var missing = texts.Where(Lacks).ToList();
        Assert.True(missing.Count == 0, "no English for: " + string.Join(" | ", missing.Select(t => '"' + t.Replace("\n", "\\n", StringComparison.Ordinal) + '"')));
    }

    private static bool Lacks(string text) =>
        text.Any(char.IsLetter) && !Names.Contains(text) && !text.Contains('@') && Texts.English(text) is null;
}
