using System.Globalization;

namespace Kartal.Game.Names;

/// <summary>
/// Names of scene objects that code looks up: the scene builders create objects under these names and the
/// components find them by them, so both read them here.
/// </summary>
public static class ObjectNames
{
    /// <summary>The race track's waypoint container; its children, in order, are the track line.</summary>
    public const string AiYol = "AiYol";

    /// <summary>The finish line's trigger volume; crossing it counts a lap.</summary>
    public const string BitisCizgisi = "bitisCizgisi";

    /// <summary>The state-driven camera of a race and its two views, the chase view first.</summary>
    public const string RaceCamera = "CM StateDrivenCamera1";
    public const string ChaseView = "CM vcam1";
    public const string HighView = "CM vcam2";

    /// <summary>The rear bumper child of a kart (its tag is the same text).</summary>
    public const string ArkaTaraf = "ArkaTaraf";

    /// <summary>The player kart object of model 1 to 5: "Araba1" to "Araba5".</summary>
    public static string Araba(int model) => "Araba" + model.ToString(CultureInfo.InvariantCulture);
}
