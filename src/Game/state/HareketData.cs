namespace Kartal.Game.State;

/// <summary>A position and an orientation, for a room feature that no present operation uses.</summary>
public sealed class HareketData : Singleton<HareketData>
{
    public float PosX;
    public float PosY;
    public float PosZ;
    public float RotX;
    public float RotY;
    public float RotZ;
}
