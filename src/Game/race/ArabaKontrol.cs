using System.Numerics;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// The player's kart: every fixed step it takes the player's controls from <see cref="Controls"/> (the live devices
/// unless something else is put there) and turns them into the front wheels' steer, the rear wheels' torque and
/// brakes; the four wheel models follow their colliders; the kart counts the waypoints it reaches and the laps at
/// the finish line.
/// </summary>
public sealed class ArabaKontrol : Component
{
    /// <summary>Reach distance of a waypoint, in world units.</summary>
    public const float WaypointReach = 17f;

    private List<Transform> nodes = [];
    private Transform? yol;
    private int currentNode;
    public int sayici;
    public WheelCollider? OnSolCol, OnSagCol, ArkaSagCol, ArkaSolCol;
    public Transform? OnSolTek, OnSagTek, ArkaSagTek, ArkaSolTek;
    public float hizAyar;
    public float MaxMotorGucu;
    public float MaxDonusAcisi;
    public float Motor = 25000f;
    public float hiz;
    public float maxHiz;
    private float donus;
    public int turCount = 1;
    private int sonSayi;
    public int maxBreakTorque = 50;
    private bool isBreaking;
    private AnimationController? animKartPlayer;
    private int secim = 3;
    private RigidBody? kartBody;
    private float screenWidth, screenHeight;

    /// <summary>
    /// Where the controls come from, asked once per fixed step; the live devices (<see cref="LiveKartControls"/>)
    /// when nothing else was set before the kart's first step. A recorded race sets its player here.
    /// </summary>
    public IKartControlSource? Controls { get; set; }

    /// <summary>The controls of the last fixed step, as applied (each value within its range).</summary>
    public KartControls Applied { get; private set; }

    /// <summary>Raised after each fixed step's controls are applied, with them: a recorder listens here.</summary>
    public event Action<KartControls>? ControlsApplied;

    /// <summary>The waypoints in driving order (empty before the first frame).</summary>
    public IReadOnlyList<Transform> Nodes => nodes;

    /// <summary>Index of the waypoint to reach next.</summary>
    public int CurrentNode => currentNode;

    public int SonSayi => sonSayi;

    public float Donus => donus;

    public int Secim => secim;

    public bool IsBreaking => isBreaking;

    public RigidBody? KartBody => kartBody;

    /// <summary>The screen size, in pixels, the kart reads touches in: the size at its first frame (zero before).</summary>
    public Vector2 ScreenSize => new(screenWidth, screenHeight);

    protected override void OnFirstFrame()
    {
        screenWidth = Input.ScreenWidth;
        screenHeight = Input.ScreenHeight;
        TouchScreen.For(Engine).Reads(this);
        animKartPlayer = SceneObject.GetComponentInChildren<AnimationController>();
        kartBody = SceneObject.GetComponent<RigidBody>();
        yol = Find(ObjectNames.AiYol)?.Transform;
        if (yol is null) Log.Warning($"'{SceneObject.Name}' found no waypoint container \"{ObjectNames.AiYol}\"; it counts no waypoints.");
        secim = Engine.Store.GetInt(StoreKeys.prfKontrol);
        nodes = WaypointPath.Collect(yol);
    }

    protected override void OnDestroyed() => TouchScreen.For(Engine).Forget(this);

    // The driving runs per fixed step, so the same controls step by step drive the same race at any frame rate.
    protected override void OnPhysicsStep()
    {
        hiz = kartBody is null ? 0f : kartBody.LocalVelocity.Z * hizAyar;
        var controls = (Controls ??= new LiveKartControls(Engine)).Next(this, Time.FixedDeltaTime).Clamped();
        Applied = controls;

        donus = controls.Steer * MaxDonusAcisi;
        Motor = controls.Throttle * MaxMotorGucu;
        if (controls.Steer >= TurnPose) animKartPlayer?.CrossFadeInFixedTime(AnimationStates.TurnRight, 0f);
        else if (controls.Steer <= -TurnPose) animKartPlayer?.CrossFadeInFixedTime(AnimationStates.TurnLeft, 0f);

        if (OnSagCol is not null) OnSagCol.SteerAngle = donus;
        if (OnSolCol is not null) OnSolCol.SteerAngle = donus;

        // The speed limit holds back driving ahead only: torque against the roll is a brake and always works.
        // Backwards it pulls only up to a third of the top speed (see SpeedCaps).
        float torque = SpeedCaps.Reverse(Motor > 0f && hiz >= maxHiz ? 0f : Motor, hiz, maxHiz);
        if (ArkaSolCol is not null) ArkaSolCol.MotorTorque = torque;
        if (ArkaSagCol is not null) ArkaSagCol.MotorTorque = torque;
        if (!isBreaking)
        {
            float brake = controls.Brake * maxBreakTorque;
            if (ArkaSagCol is not null) ArkaSagCol.BrakeTorque = brake;
            if (ArkaSolCol is not null) ArkaSolCol.BrakeTorque = brake;
        }
        DrivenSteps++;
        ControlsApplied?.Invoke(controls);

        // At the step, as the computer karts do, so the count depends on the steps alone and not on the frames.
        if (nodes.Count > 0 && Vector3.Distance(Transform.Position, nodes[currentNode].Position) <= WaypointReach)
        {
            currentNode = currentNode == nodes.Count - 1 ? 0 : currentNode + 1;
            sayici++;
        }
    }

    /// <summary>Fixed steps the kart has driven since the race released it (a ghost keeps pace by them).</summary>
    public int DrivenSteps { get; private set; }

    /// <summary>How far the steer must go before the driver leans into the turn.</summary>
    private const float TurnPose = 0.25f;

    protected override void OnFrame()
    {
        if (!isBreaking)
        {
            PlaceWheel(OnSolCol, OnSolTek);
            PlaceWheel(OnSagCol, OnSagTek);
            PlaceWheel(ArkaSolCol, ArkaSolTek);
            PlaceWheel(ArkaSagCol, ArkaSagTek);
        }
    }

    private static void PlaceWheel(WheelCollider? collider, Transform? model)
    {
        if (collider is null || model is null) return;
        collider.GetWorldPose(out var position, out var rotation);
        model.Position = position;
        model.Rotation = rotation;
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

    /// <summary>Sets the control mode (values as stored under "prfKontrol").</summary>
    public void KontroluGuncelle(int deger) => secim = deger;

    /// <summary>Applies or releases the rear brakes; braking also drops the motor torque.</summary>
    public void FrenYap(bool yap)
    {
        isBreaking = yap;
        if (yap) Motor = 0f;
        int torque = yap ? maxBreakTorque : 0;
        if (ArkaSagCol is not null) ArkaSagCol.BrakeTorque = torque;
        if (ArkaSolCol is not null) ArkaSolCol.BrakeTorque = torque;
    }
}
