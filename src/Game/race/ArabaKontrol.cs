using System.Numerics;
using Kartal.Game.Names;
using Kartal.Game.State;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Physics;

namespace Kartal.Game.Race;

/// <summary>
/// The player's kart: touches steer the front wheels and drive the rear ones (see <see cref="TouchZones"/>), the four
/// wheel models follow their colliders, the kart counts the waypoints it reaches and the laps at the finish line.
/// The touches are read once a frame into <see cref="Controls"/>; the wheels take them, and the waypoints are
/// checked, at every fixed step, so the race depends on the steps and their controls alone, which a record keeps.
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

    protected override void OnFrame()
    {
        hiz = kartBody is null ? 0f : kartBody.LocalVelocity.Z * hizAyar;
        Controls = ReadTouches();

        if (!isBreaking)
        {
            PlaceWheel(OnSolCol, OnSolTek);
            PlaceWheel(OnSagCol, OnSagTek);
            PlaceWheel(ArkaSolCol, ArkaSolTek);
            PlaceWheel(ArkaSagCol, ArkaSagTek);
        }
    }

    /// <summary>
    /// The controls the player asks for, read from the devices each frame; every fixed step drives by the latest
    /// (through <see cref="ControlsTap"/>, which may replace them).
    /// </summary>
    public KartControls Controls { get; set; } = KartControls.Ahead;

    /// <summary>Sees, and in a replay replaces, the controls of every fixed step.</summary>
    public IKartControlsTap? ControlsTap { get; set; }

    /// <summary>The controls the last fixed step drove by.</summary>
    public KartControls AppliedControls { get; private set; } = KartControls.Ahead;

    // The screen zones: the later steering touch decides the steering, the later touch the motor.
    private KartControls ReadTouches()
    {
        float steer = 0f, throttle = 1f;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var p = touches[i].Position;
            if (TouchZones.SteersRight(p, screenWidth, screenHeight)) steer = 1f;
            else if (TouchZones.SteersLeft(p, screenWidth, screenHeight)) steer = -1f;
            throttle = TouchZones.Reverses(p, screenHeight) ? -1f : 1f;
        }
        return new KartControls(steer, throttle, 0f);
    }

    protected override void OnPhysicsStep()
    {
        var controls = Controls.OnGrid();
        ControlsTap?.OnStep(ref controls);
        AppliedControls = controls;
        DrivenSteps++;
        Drive(controls);
        // At the step, as the computer karts do, so the count depends on the steps alone and not on the frames.
        if (nodes.Count > 0 && Vector3.Distance(Transform.Position, nodes[currentNode].Position) <= WaypointReach)
        {
            currentNode = currentNode == nodes.Count - 1 ? 0 : currentNode + 1;
            sayici++;
        }
    }

    /// <summary>Fixed steps the kart has driven since the race released it.</summary>
    public int DrivenSteps { get; private set; }

    private void Drive(KartControls controls)
    {
        hiz = kartBody is null ? 0f : kartBody.LocalVelocity.Z * hizAyar;
        donus = controls.Steer * MaxDonusAcisi;
        Motor = isBreaking ? 0f : controls.Throttle * MaxMotorGucu;
        if (controls.Steer > 0f) animKartPlayer?.CrossFadeInFixedTime(AnimationStates.TurnRight, 0f);
        else if (controls.Steer < 0f) animKartPlayer?.CrossFadeInFixedTime(AnimationStates.TurnLeft, 0f);

        if (OnSagCol is not null) OnSagCol.SteerAngle = donus;
        if (OnSolCol is not null) OnSolCol.SteerAngle = donus;

        float torque = hiz < maxHiz ? Motor : 0f;
        if (ArkaSolCol is not null) ArkaSolCol.MotorTorque = torque;
        if (ArkaSagCol is not null) ArkaSagCol.MotorTorque = torque;

        // The brake of the controls, unless the brake is held on (FrenYap).
        float brake = isBreaking ? maxBreakTorque : controls.Brake * maxBreakTorque;
        if (ArkaSagCol is not null) ArkaSagCol.BrakeTorque = brake;
        if (ArkaSolCol is not null) ArkaSolCol.BrakeTorque = brake;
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
        if (LapRule.Counts(sayici, sonSayi, nodes.Count)) turCount++;
        sonSayi = sayici;
    }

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
