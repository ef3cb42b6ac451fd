namespace Kartal.Game.State;

/// <summary>
/// The room the player is in, or is about to join: its id, the password given for it and the player's own kart
/// movement. The password stays here only until the link has it; it is never stored or logged.
/// </summary>
public sealed class OdalarData : Singleton<OdalarData>
{
    /// <summary>The password given to join; let go of once the link holds it.</summary>
    public string? Sifre;

    /// <summary>The player's own kart movement, which the link sends to the others.</summary>
    public HareketData? Hareketler;

    /// <summary>The room's id on the server; none while the player is in no room.</summary>
    public string? OdaID;
}
