namespace Kartal.Game.State;

/// <summary>A position and an orientation: the player's kart as a room race sends it to the other players.</summary>
public sealed class HareketData : Singleton<HareketData>
{
    public float PosX;
    public float PosY;
    public float PosZ;
    public float RotX;
    public float RotY;
    public float RotZ;
}
