namespace Kartal.Game.State;

/// <summary>One kart the player owns. Every upgrade level and the colour start at 1.</summary>
public sealed class AracData
{
    /// <summary>Key of this kart's record under the owner's node of the karts branch; filled when bought or loaded.</summary>
    public string? Araba_ID;

    public int DonusSeviye = 1;
    public int FrenSeviye = 1;
    public int HizSeviye = 1;
    public int LastikSeviye = 1;
    public int Model;
    public int Renk = 1;

    public AracData(int model) => Model = model;
}
