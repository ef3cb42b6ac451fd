using Kartal.Game.Names;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// Being pushed by another kart never takes a kart beyond its own top speed: while it touches a kart (and a moment
/// after), any forward speed above its top speed is taken off. Without it a kart shoved from behind round a lap rides
/// on the pusher's speed, and a slow kart gets home half a minute sooner. A kart's own drive and the hills are left
/// alone: only a kart in contact with another is held.
/// </summary>
public sealed class PushLimit : Component
{
    /// <summary>Physics steps after the last kart contact during which the limit still holds.</summary>
    public int HoldSteps = 12;

    private RigidBody? _body;
    private CarEngine? _ai;
    private ArabaKontrol? _player;
    private int _step;
    private int _touched = int.MinValue / 2;

    protected override void OnFirstFrame()
    {
        _body = SceneObject.GetComponent<RigidBody>();
        _ai = SceneObject.GetComponent<CarEngine>();
        _player = SceneObject.GetComponent<ArabaKontrol>();
    }

    // Held right after the step that made the contact, and in the steps after it until the hold runs out, so the
    // speed a push gave is taken off before anything reads it.
    protected override void OnContactStay(in ContactInfo contact)
    {
        var tag = contact.OtherObject.Tag;
        if (tag != Tags.AkilliKart && tag != Tags.Player) return;
        _touched = _step;
        Hold();
    }

    protected override void OnPhysicsStep()
    {
        _step++;
        if (_step - _touched <= HoldSteps) Hold();
    }

    private void Hold()
    {
        if (_body is null) return;
        float top = TopSpeed();
        if (top <= 0f) return;
        var forward = Transform.Forward;
        float along = System.Numerics.Vector3.Dot(_body.Velocity, forward);
        if (along > top) _body.Velocity -= forward * (along - top);
    }

    /// <summary>The kart's own top speed in metres per second; 0 where none applies (a computer kart that has finished).</summary>
    private float TopSpeed()
    {
        if (_ai is { isYarisAi: true, hizAyar: > 0f }) return _ai.TopSpeed / _ai.hizAyar;
        if (_player is { hizAyar: > 0f }) return _player.maxHiz / _player.hizAyar;
        return 0f;
    }
}
