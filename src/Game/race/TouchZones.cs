using System.Numerics;

namespace Kartal.Game.Race;

/// <summary>
/// The screen zones the player's kart reads, positions in pixels from the bottom-left corner:
/// the bottom fifth (y below height / 5) drives backwards; above it the right half (x above width / 2) steers right
/// and the left half (x below width / 2) steers left. The comparisons are strict: a touch exactly on the middle line
/// steers neither way, and one exactly on the bottom-fifth line drives forward. No touch drives forward, straight.
/// Keyboards, pads and the race bot make touches at the points below.
/// </summary>
public static class TouchZones
{
    /// <summary>The height below which a touch drives backwards: the bottom fifth.</summary>
    public static float ReverseLine(float height) => height / 5f;

    public static bool SteersRight(Vector2 p, float width, float height) => p.X > width * 0.5f && p.Y > ReverseLine(height);

    public static bool SteersLeft(Vector2 p, float width, float height) => p.X < width * 0.5f && p.Y > ReverseLine(height);

    public static bool Reverses(Vector2 p, float height) => p.Y < ReverseLine(height);

    /// <summary>A point in the middle of the right steering zone.</summary>
    public static Vector2 RightPoint(float width, float height) => new(width * 0.75f, height * 0.6f);

    /// <summary>A point in the middle of the left steering zone.</summary>
    public static Vector2 LeftPoint(float width, float height) => new(width * 0.25f, height * 0.6f);

    /// <summary>A point in the reverse band, on the middle line so it steers neither way.</summary>
    public static Vector2 ReversePoint(float width, float height) => new(width * 0.5f, height * 0.1f);
}
