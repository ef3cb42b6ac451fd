using Kartal.Game.Names;
using System.Collections;
using System.Numerics;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;
using Kartal.Platform.Timing;

namespace Kartal.Game.Race;

/// <summary>
/// The driver of a computer kart. Every physics step: sensor rays ahead swerve it from obstacles, otherwise it steers
/// toward its next waypoint (at full lock, and slowly, when the waypoint is behind it); it drives its rear wheels up to
/// a top speed shaped by the race's catch-up, moves on to the next waypoint when close or when it has passed it just
/// out of reach, and brakes when told. Front contacts with barriers and karts make it back away for a while.
/// </summary>
public sealed class CarEngine : Component
{
    public const string KartTag = Tags.AkilliKart;
    public const string BarrierTag = Tags.Bariyer;
    public const string GroundTag = Tags.Terrain;
    public const string FrontTag = Tags.OnTaraf;
    public const string RearName = ObjectNames.ArkaTaraf;

    private static readonly WaitRealSeconds AfterBarrier = new(2f);
    private static readonly WaitRealSeconds AfterOther = new(0.5f);

    public Transform? yol;
    private List<Transform> nodes = [];
    private int currentNode;
    public int sayici;
    public float maxSteerAngel = 60f;
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;
    public float maxMotorTorque = 300f;
    public float currentSpeed;
    public float maxSpeed = 250f;
    public bool isBreaking;
    private bool geriMi;
    public float maxBreakeTorque = 40f;
    public float noktaYakinlik = 15f;
    public int turCount = 1;
    private int sonSayi;
    private float newSteer;
    private AnimationController? animKartPlayer;
    public bool isYarisAi = true;
    private RigidBody? kartBody;
    public float hizAyar = 6f;
    public float sensorLength = 1f;
    public Vector3 frontSensorPosition = new(-1f, 0.3f, 0f);
    public float frontSideSensorPosition = 1f;
    public float frontSensorAngle = 30f;
    private bool avoiding;

    private RaceRandom? _random;
    private PhysicsWorld? _physics;

    public IReadOnlyList<Transform> Nodes => nodes;
    public int CurrentNode => currentNode;
    public int SonSayi => sonSayi;
    public bool GeriMi => geriMi;
    public bool Avoiding => avoiding;
    public float NewSteer => newSteer;

    /// <summary>The avoidance factor of the last step: negative steers left, positive right.</summary>
    public float AvoidFactor { get; private set; }

    protected override void OnFirstFrame()
    {
        animKartPlayer = SceneObject.GetComponentInChildren<AnimationController>();
        kartBody = SceneObject.GetComponent<RigidBody>();
        if (yol is null) Log.Warning($"'{SceneObject.Name}' has no waypoint container; it counts no waypoints.");
        nodes = WaypointPath.Collect(yol);
        _random = RaceRandom.For(SceneObject.Scene);
        _physics = PhysicsWorld.For(SceneObject.Scene);
    }

    protected override void OnPhysicsStep()
    {
        Sensors();
        Steer();
        Drive();
        CheckWaypoint();
        Brake();
    }

    private void Sensors()
    {
        float m = 0f;
        avoiding = false;
        var t = Transform;
        var forward = t.Forward;
        var right = t.Right;
        var up = t.Up;
        var p = t.Position + frontSensorPosition + forward * frontSensorPosition.Z + up * frontSensorPosition.Y;

        p += right * frontSideSensorPosition;
        var seen = Look(p, forward, out bool kart);
        if (seen == Sight.Obstacle)
        {
            avoiding = true;
            m = kart ? -0.1f : -1f;
        }
        else if (seen == Sight.Nothing && Look(p, Turn(forward, up, frontSensorAngle), out _) == Sight.Obstacle)
        {
            avoiding = true;
            m = -0.5f;
        }

        p -= right * (frontSideSensorPosition * 2f);
        seen = Look(p, forward, out kart, out var normal);
        if (seen == Sight.Obstacle)
        {
            avoiding = true;
            m += kart ? 0.1f : 1f;
        }
        else if (seen == Sight.Nothing && Look(p, Turn(forward, up, -frontSensorAngle), out _) == Sight.Obstacle)
        {
            avoiding = true;
            m += 0.5f;
        }

        // Sides that cancel out are settled by what the left ray straight ahead met; nothing has moved since it was
        // cast, so its sight and normal stand without casting it again.
        if (m == 0f && seen == Sight.Obstacle)
        {
            avoiding = true;
            m = normal.X < 0f ? -1f : 1f;
        }

        AvoidFactor = m;
        if (avoiding) SetSteer(m * maxSteerAngel);
    }

    private enum Sight { Nothing, Ground, Obstacle }

    private Sight Look(Vector3 from, Vector3 direction, out bool kart) => Look(from, direction, out kart, out _);

    private Sight Look(Vector3 from, Vector3 direction, out bool kart, out Vector3 normal)
    {
        kart = false;
        normal = default;
        if (_physics is null || !_physics.RayCast(from, direction, sensorLength, out var hit)) return Sight.Nothing;
        if (hit.Collider.SceneObject.Tag == GroundTag) return Sight.Ground;
        normal = hit.Normal;
        var obstacle = hit.RigidBody?.SceneObject ?? hit.Collider.SceneObject;
        kart = obstacle.Tag == KartTag || hit.Collider.SceneObject.Tag == KartTag;
        return Sight.Obstacle;
    }

    private static Vector3 Turn(Vector3 direction, Vector3 axis, float degrees) =>
        Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

    private void Steer()
    {
        if (avoiding || nodes.Count == 0) return;
        var rel = Transform.InverseTransformPoint(nodes[currentNode].Position);
        float length = rel.Length();
        if (length <= 0f) newSteer = 0f; // standing on the waypoint: wheels straight
        // A waypoint behind gets full lock toward its side: its share across would be near nothing straight behind,
        // and the kart would drive on away from it.
        else if (rel.Z < 0f) newSteer = (rel.X < 0f ? -1f : 1f) * maxSteerAngel;
        else newSteer = rel.X / length * maxSteerAngel;
        _waypointBehind = length > 0f && rel.Z < 0f;
        SetSteer(geriMi ? -newSteer : newSteer);
    }

    private void SetSteer(float angle)
    {
        if (wheelFL is not null) wheelFL.SteerAngle = angle;
        if (wheelFR is not null) wheelFR.SteerAngle = angle;
    }

    private void Drive()
    {
        currentSpeed = kartBody is null ? 0f : kartBody.LocalVelocity.Z * hizAyar;
        float top = TopSpeed;
        float torque;
        // Turning round for a waypoint behind is done slowly: at speed even full lock only draws a wide circle.
        _turningRound = _waypointBehind && !geriMi && currentSpeed > top * TurnRoundShare;
        if (currentSpeed < top && !isBreaking && !_turningRound && !geriMi) torque = maxMotorTorque * CatchUp;
        // Backing away stops pulling at a third of the top speed, as the player's reverse does.
        else if (geriMi) torque = SpeedCaps.Reverse(50f - maxMotorTorque, currentSpeed, top);
        else torque = 0f;
        if (wheelRR is not null) wheelRR.MotorTorque = torque;
        if (wheelRL is not null) wheelRL.MotorTorque = torque;
    }

    private void CheckWaypoint()
    {
        if (nodes.Count == 0 || _random is null) return;
        float a = _random.Range(-2f, 2f);
        float b = _random.Range(-2f, 2f);
        var node = nodes[currentNode].Position;
        var position = Transform.Position;
        if (Vector3.Distance(position, node + new Vector3(a, 0f, b)) < noktaYakinlik || PassedBy(position, node)) NextNode();
    }

    private void NextNode()
    {
        currentNode = currentNode == nodes.Count - 1 ? 0 : currentNode + 1;
        sayici++;
        _nearest = float.MaxValue;
    }

    /// <summary>How near the kart may have come to a waypoint it drove past for it to give that waypoint up, in reaches.</summary>
    public const float GiveUpWithin = 2f;

    /// <summary>How far the kart must have drawn away again from the nearest it came, in metres.</summary>
    public const float GiveUpAfter = 6f;

    private float _nearest = float.MaxValue;

    /// <summary>Above this share of its top speed a kart whose waypoint lies behind it brakes instead of driving on.</summary>
    public const float TurnRoundShare = 0.35f;

    private bool _waypointBehind;
    private bool _turningRound;

    /// <summary>The kart is braking to turn round for a waypoint behind it.</summary>
    public bool TurningRound => _turningRound;

    // A waypoint passed just out of reach, which the kart now leaves behind on its way to the next one, is given up
    // (and counted, as the standings compare counts): turning round for it would cost seconds and, near the line, a
    // lap. It must have come within two reaches, be drawing away, and stand nearer the next waypoint than it.
    private bool PassedBy(Vector3 position, Vector3 node)
    {
        float d = Vector3.Distance(position, node);
        if (d < _nearest) _nearest = d;
        if (_nearest >= GiveUpWithin * noktaYakinlik || d < _nearest + GiveUpAfter || nodes.Count < 2) return false;
        var next = nodes[currentNode == nodes.Count - 1 ? 0 : currentNode + 1].Position;
        return Vector3.Distance(position, next) < Vector3.Distance(node, next);
    }

    /// <summary>
    /// The share of its top speed and torque the race lets the kart use now: above 1 while it trails the player,
    /// below 1 while it leads, within the bounds of the difficulty (see <see cref="CatchUpRule"/>). 1 outside a race.
    /// </summary>
    public float CatchUp = 1f;

    /// <summary>The top speed value the kart drives to now: its own, shaped by the catch-up.</summary>
    public float TopSpeed => maxSpeed * CatchUp;

    private void Brake()
    {
        float torque = isBreaking || _turningRound ? maxBreakeTorque : 0f;
        if (wheelRR is not null) wheelRR.BrakeTorque = torque;
        if (wheelRL is not null) wheelRL.BrakeTorque = torque;
    }

    protected override void OnContactStay(in ContactInfo contact)
    {
        var own = contact.OwnCollider.SceneObject;
        var other = contact.OtherCollider.SceneObject;
        bool barrier = contact.OtherObject.Tag == BarrierTag;
        if (own.Name == RearName && barrier) geriMi = false;
        else if (own.Name != RearName && barrier) geriMi = true;

        if (own.Tag == FrontTag && other.Tag == FrontTag) geriMi = true;
        else if (own.Tag == RearName && other.Tag == RearName) geriMi = false;
        else if (own.Tag == FrontTag && contact.OtherObject.Tag == KartTag) geriMi = true;
    }

    protected override void OnContactEnd(in ContactInfo contact)
    {
        if (contact.OtherObject.Tag == BarrierTag && geriMi) StopReversingAfter(AfterBarrier);
        else if (geriMi) StopReversingAfter(AfterOther);
    }

    // When reversals begun by contacts stop, in real time: a list, as a later contact may end sooner. One routine
    // watches them all, so a contact that ends mid-race starts nothing new; each stop still comes in the frame's
    // routine step once its time is reached, as a wait of its own would.
    private readonly List<double> _reverseStops = new(4);
    private Routine? _reverseWatch;

    private void StopReversingAfter(WaitRealSeconds delay)
    {
        _reverseStops.Add(Time.RealTime + delay.Seconds);
        _reverseWatch ??= StartRoutine(WatchReverseStops());
    }

    private IEnumerator WatchReverseStops()
    {
        while (true)
        {
            yield return null;
            for (int i = _reverseStops.Count - 1; i >= 0; i--)
            {
                if (Time.RealTime < _reverseStops[i]) continue;
                _reverseStops.RemoveAt(i);
                geriMi = false;
            }
        }
    }

    protected override void OnTriggerEnter(Collider trigger)
    {
        if (trigger.SceneObject.Name != LapRule.FinishLineName) return;
        var crossing = LapRule.Cross(trigger.SceneObject.Transform, Transform.Position, kartBody?.Velocity ?? default, Time.FixedTime, sayici, sonSayi, nodes.Count);
        if (crossing.Kind != CrossingKind.Lap) return;
        turCount++;
        sonSayi = sayici;
        LastLap = new LapMark(turCount, crossing.Time);
    }

    /// <summary>The kart's last counted lap and when it crossed the line for it (set by the line; tests may set it).</summary>
    public LapMark LastLap;

    /// <summary>The driver waves.</summary>
    public void ElSalla() => animKartPlayer?.CrossFade(AnimationStates.RaiseHand, 1f);
}
