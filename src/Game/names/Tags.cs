namespace Kartal.Game.Names;

/// <summary>Tags that scene builders put on objects and components test.</summary>
public static class Tags
{
    /// <summary>A computer-driven kart.</summary>
    public const string AkilliKart = "AkilliKart";

    /// <summary>The player's kart.</summary>
    public const string Player = "Player";

    /// <summary>A track barrier segment.</summary>
    public const string Bariyer = "Bariyer";

    /// <summary>The ground outside the track.</summary>
    public const string Terrain = "Terrain";

    /// <summary>A kart's front bumper.</summary>
    public const string OnTaraf = "OnTaraf";

    /// <summary>A kart's rear bumper (also its object's name).</summary>
    public const string ArkaTaraf = ObjectNames.ArkaTaraf;
}
