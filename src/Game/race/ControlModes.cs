namespace Kartal.Game.Race;

/// <summary>The control modes as stored under "prfKontrol"; any other value drives as the on-screen buttons do.</summary>
public static class ControlModes
{
    /// <summary>An on-screen steering wheel, dragged with the mouse or a finger.</summary>
    public const int Direksiyon = 1;

    /// <summary>The gamepad's stick, or the device's tilt where it has one; touches do not drive.</summary>
    public const int Sensor = 2;

    /// <summary>The screen zones: left and right halves steer, the bottom fifth reverses.</summary>
    public const int Butonlar = 3;

    /// <summary>The name the settings and the pause panel give the mode.</summary>
    public static string Name(int mode) => mode switch
    {
        Direksiyon => "Direksiyon",
        Sensor => "Sensör",
        _ => "Butonlar",
    };
}
