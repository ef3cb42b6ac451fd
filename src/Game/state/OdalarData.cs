namespace Kartal.Game.State;

/// <summary>A room, for a feature that no present operation uses.</summary>
public sealed class OdalarData : Singleton<OdalarData>
{
    /// <summary>The room's password.</summary>
    public string? Sifre;

    public HareketData? Hareketler;
}
