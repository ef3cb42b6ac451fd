namespace Kartal.Game.Race;

/// <summary>The player kart's engine sound, pitched by the kart's speed value.</summary>
public sealed class MotorSesiKontrol : EngineSound
{
    protected override float ReadSpeed() => SceneObject.GetComponent<ArabaKontrol>()?.hiz ?? 0f;
}
