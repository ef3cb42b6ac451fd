using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Input;

namespace Kartal.Game.Race;

/// <summary>
/// The screen size in which the player's kart reads touches: the kart takes it at its first frame and keeps it, so
/// touches made up by the game (keys, the race bot) are placed in that size, not in the window's size of the moment.
/// Without a kart reading touches it is the live screen size.
/// </summary>
public sealed class TouchScreen
{
    private ArabaKontrol? _kart;

    public static TouchScreen For(Engine engine) => engine.GetOrAddService(static _ => new TouchScreen());

    internal void Reads(ArabaKontrol kart) => _kart = kart;

    internal void Forget(ArabaKontrol kart)
    {
        if (ReferenceEquals(_kart, kart)) _kart = null;
    }

    /// <summary>The size touches are read in now.</summary>
    public Vector2 Size(InputState input) => SizeFor(_kart, input);

    /// <summary>The size <paramref name="kart"/> reads touches in, or the live size while it reads none.</summary>
    public static Vector2 SizeFor(ArabaKontrol? kart, InputState input) =>
        kart is { IsActiveAndEnabled: true, ScreenSize: { X: > 0f, Y: > 0f } size } ? size : new Vector2(input.ScreenWidth, input.ScreenHeight);
}
