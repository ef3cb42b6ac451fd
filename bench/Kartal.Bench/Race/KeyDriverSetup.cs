using Kartal.Platform.Core;

namespace Kartal.Bench.Race;

/// <summary>What a race needs so that held keys drive the player's kart: nothing, the kart reads the keys itself.</summary>
internal static class KeyDriverSetup
{
    public static void Install(Engine engine)
    {
    }
}
