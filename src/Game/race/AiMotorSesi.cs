namespace Kartal.Game.Race;

/// <summary>A computer kart's engine sound, pitched by an eighth of its speed value; it can sound its horn.</summary>
public sealed class AiMotorSesi : EngineSound
{
    protected override float ReadSpeed() => (SceneObject.GetComponent<CarEngine>()?.currentSpeed ?? 0f) * 0.125f;

    /// <summary>Sounds the horn; the engine clip returns on the next frame.</summary>
    public void KornaCal() => PlayHorn();
}
