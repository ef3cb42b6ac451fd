using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Input;

namespace Kartal.Game.Race;

/// <summary>
/// Drives the player's kart by touches, as a player would: each frame, right after the input is read, it replaces
/// the touches with the ones that steer toward the kart's next waypoint (see <see cref="TouchZones"/>). A kart that
/// stays stuck backs out with the wheels turned the other way; one far too fast for a sharp turn brakes by reversing.
/// </summary>
public sealed class RaceBot : Component
{
    private float _stuckSeconds;
    private float _reverseSeconds;
    private float _lastAngle;
    private float _reverseExtended;
    private float _sinceWall = float.MaxValue;
    private int _roadHint = -1;

    /// <summary>Seconds after touching a wall during which the bot steers along the road rather than at the waypoint.</summary>
    public float AlongRoadAfterWall { get; set; } = 2f;

    /// <summary>The kart to drive; when null, the <see cref="ArabaKontrol"/> on this object.</summary>
    public ArabaKontrol? Kart { get; set; }

    /// <summary>Angle to the waypoint, degrees, inside which the bot keeps the wheels straight.</summary>
    public float DeadBand { get; set; } = 4f;

    /// <summary>Below this speed (metres per second) for <see cref="StuckAfter"/> seconds, the kart counts as stuck.</summary>
    public float StuckSpeed { get; set; } = 0.8f;

    public float StuckAfter { get; set; } = 1.2f;

    /// <summary>How long a stuck kart backs out, in seconds.</summary>
    public float ReverseFor { get; set; } = 1.3f;

    protected override void OnCreate()
    {
        Kart ??= SceneObject.GetComponent<ArabaKontrol>();
        // The bot's touches drive through the screen zones whatever control mode the player has chosen.
        if (Kart is not null) Kart.Controls = ScreenZoneControls.Instance;
        RaceBotStage.For(Engine).Add(this);
    }

    protected override void OnDestroyed() => RaceBotStage.For(Engine).Remove(this);

    internal void Drive(InputState input)
    {
        var kart = Kart;
        if (kart is null || !kart.IsStarted || !kart.IsActiveAndEnabled || kart.Nodes.Count == 0) return;
        // In the size the kart reads touches in, so a resized window does not move them to another zone.
        var screen = TouchScreen.SizeFor(kart, input);
        float w = screen.X, h = screen.Y;
        float dt = Time.DeltaTime;
        var t = kart.Transform;
        var target = kart.Nodes[kart.CurrentNode].Position;
        // Just off a wall, the straight line to the waypoint may run through it (the outside of a bend): the kart
        // steers along the road for a moment instead, as a driver would.
        var wall = kart.SceneObject.GetComponent<BarrierScrape>();
        _sinceWall = wall is { Temasta: true } ? 0f : _sinceWall + dt;
        if (wall is not null && _sinceWall < AlongRoadAfterWall && RoadLine.Of(kart.SceneObject.Scene) is { Count: > 1 } road)
        {
            var (_, direction) = road.NearestAt(t.Position, ref _roadHint);
            // Along the road and away from the wall's face, not round the inside of a bend into the same wall.
            if (Vector3.Dot(direction, target - t.Position) > 0f) target = t.Position + direction * 10f + wall.SonNormal * 4f;
        }
        var rel = t.InverseTransformPoint(target);
        float angle = MathF.Atan2(rel.X, rel.Z) * 180f / MathF.PI;
        float speed = kart.KartBody?.LocalVelocity.Z ?? 0f;

        if (_reverseSeconds > 0f)
        {
            _reverseSeconds -= dt;
            // A waypoint still behind keeps the kart backing round, up to twice as long: three-point turns off a wall
            // that the kart faces, its waypoint behind it, take more than one go otherwise.
            if (_reverseSeconds <= 0f && MathF.Abs(angle) > 110f && _reverseExtended < ReverseFor)
            {
                _reverseExtended += dt;
                _reverseSeconds = dt;
            }
            // Backing up with the wheels turned away swings the nose toward the waypoint.
            input.ClearTouches();
            input.AddTouch(new Touch(1, angle > 0f ? TouchZones.LeftPoint(w, h) : TouchZones.RightPoint(w, h)));
            input.AddTouch(new Touch(2, TouchZones.ReversePoint(w, h)));
            return;
        }

        // Pointing away and slow counts as stuck only while the nose is not coming round: a kart turning on the spot
        // toward its waypoint is getting there, and backing up would undo the turn it just made.
        bool pointingAway = MathF.Abs(angle) > 110f;
        bool comingRound = MathF.Abs(angle) < _lastAngle - 0.05f;
        _lastAngle = MathF.Abs(angle);
        _stuckSeconds = MathF.Abs(speed) < StuckSpeed || (pointingAway && MathF.Abs(speed) < 3f && !comingRound) ? _stuckSeconds + dt : 0f;
        if (_stuckSeconds > StuckAfter && Time.Time > 1.0)
        {
            _stuckSeconds = 0f;
            _reverseSeconds = ReverseFor;
            _reverseExtended = 0f;
        }

        input.ClearTouches();
        if (angle > DeadBand) input.AddTouch(new Touch(1, TouchZones.RightPoint(w, h)));
        else if (angle < -DeadBand) input.AddTouch(new Touch(1, TouchZones.LeftPoint(w, h)));
        if (MathF.Abs(angle) > 50f && speed > 9f) input.AddTouch(new Touch(2, TouchZones.ReversePoint(w, h)));
    }
}

/// <summary>Runs every race bot of an engine in the input step, once per frame.</summary>
internal sealed class RaceBotStage
{
    private readonly List<RaceBot> _bots = [];

    public static RaceBotStage For(Engine engine) => engine.GetOrAddService(static engine =>
    {
        engine.SetInputStage(InputStage.Bots, static e => e.GetService<RaceBotStage>()?.Run(e));
        return new RaceBotStage();
    });

    public void Add(RaceBot bot)
    {
        if (!_bots.Contains(bot)) _bots.Add(bot);
    }

    public void Remove(RaceBot bot) => _bots.Remove(bot);

    private void Run(Engine engine)
    {
        for (int i = 0; i < _bots.Count; i++)
        {
            var bot = _bots[i];
            if (bot.IsStarted && bot.IsActiveAndEnabled) bot.Drive(engine.Input);
        }
    }
}
