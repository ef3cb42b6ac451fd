using System.Numerics;

namespace Kartal.Game.Content.Levels;

/// <summary>
/// The rise and fall of a level's land: a few long, low swells drawn from the level's seed, laid flat around the
/// start straight so the grid and the line stand level. Everything of the track (ground, road, walls, waypoints,
/// scenery) takes its height from here, so they all meet. The swells are long and low enough that the slowest kart
/// climbs every one and no kart leaves the ground over a crest.
/// </summary>
public sealed class TrackHeights
{
    /// <summary>The steepest the swells together may be anywhere, as a rise per metre.</summary>
    public const float MaxSlope = 0.065f;

    // Level ground within this distance of the start straight, rising to full swells over the next stretch.
    private const float FlatRadius = 20f;
    private const float RampLength = 100f;

    private readonly Swell[] _swells;
    private readonly Vector2 _flatFrom, _flatTo;

    private readonly record struct Swell(Vector2 Direction, float WaveNumber, float Phase, float Amplitude);

    private TrackHeights(Swell[] swells, Vector2 flatFrom, Vector2 flatTo)
    {
        _swells = swells;
        _flatFrom = flatFrom;
        _flatTo = flatTo;
    }

    /// <summary>The tallest the swells rise above (and fall below) the start's level, in metres.</summary>
    public float Amplitude => _swells.Sum(s => s.Amplitude);

    /// <summary>
    /// Swells for a level: higher on later levels (about 0.6 m on the first, 2.2 m on the last, less where that would be too steep), kept flat from
    /// <paramref name="behindStart"/> metres behind the start line to 20 m past it.
    /// </summary>
    public static TrackHeights ForLevel(TrackLayout layout, float behindStart = 60f)
    {
        float progress = (layout.Level - TrackPlanner.FirstLevel) / (float)(TrackPlanner.LastLevel - TrackPlanner.FirstLevel);
        var random = new Random(layout.Seed * 31 + 17);
        float amplitude = 0.6f + 1.6f * progress;
        var swells = new Swell[3];
        float slope = 0f;
        for (int k = 0; k < swells.Length; k++)
        {
            float angle = (float)(random.NextDouble() * Math.Tau);
            float wavelength = 150f + 90f * (float)random.NextDouble();
            float share = 0.7f + 0.6f * (float)random.NextDouble();
            swells[k] = new Swell(new Vector2(MathF.Cos(angle), MathF.Sin(angle)), MathF.Tau / wavelength, (float)(random.NextDouble() * Math.Tau), share);
            slope += share * MathF.Tau / wavelength;
        }
        // Share the amplitude out, then lower it where the swells together would climb too steeply.
        float total = swells.Sum(s => s.Amplitude);
        float scale = amplitude / total;
        if (slope * scale > MaxSlope) scale = MaxSlope / slope;
        for (int k = 0; k < swells.Length; k++) swells[k] = swells[k] with { Amplitude = swells[k].Amplitude * scale };

        var start = layout.Centre[0];
        var ahead = Vector2.Normalize(layout.Centre[1] - layout.Centre[^1]);
        return new TrackHeights(swells, start - ahead * behindStart, start + ahead * 20f);
    }

    /// <summary>Height of the land at a point of the ground plan.</summary>
    public float At(float x, float z)
    {
        var p = new Vector2(x, z);
        float h = 0f;
        foreach (var s in _swells) h += s.Amplitude * MathF.Sin(Vector2.Dot(p, s.Direction) * s.WaveNumber + s.Phase);
        return h * Spread(DistanceToFlat(p));
    }

    // 0 on the level stretch, easing up to 1 over the ramp.
    private static float Spread(float distance)
    {
        float t = Math.Clamp((distance - FlatRadius) / RampLength, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private float DistanceToFlat(Vector2 p)
    {
        var line = _flatTo - _flatFrom;
        float f = Math.Clamp(Vector2.Dot(p - _flatFrom, line) / line.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, _flatFrom + line * f);
    }
}
