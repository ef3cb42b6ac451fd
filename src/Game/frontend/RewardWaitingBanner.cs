using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Frontend;

/// <summary>
/// Tells the player, across the bottom of whatever screen is up (the finish panel too), that money or points they
/// earned could not be stored yet, or a reward not claimed from the game server yet, and wait to be sent again; it
/// goes once they have landed.
/// </summary>
public sealed class RewardWaitingBanner : Component
{
    public const string ObjectName = "RewardWaitingBanner";
    public const string Text = "Kazandığın ödül henüz kaydedilemedi; kaybolmadı, kendiliğinden yeniden gönderilecek.";
    private const float Width = 900;

    /// <summary>Adds the banner to the persistent scene of <paramref name="engine"/>.</summary>
    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.PersistentScene.CreateObject(ObjectName).AddComponent<RewardWaitingBanner>();
    }

    /// <summary>Whether a reward of the player's waits after a failed send: money and points of the game's own writes, or a claim for the server.</summary>
    public static bool Waiting(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return (engine.GetService<RewardOutbox>() is { } writes && writes.WaitingFor(writes.Account))
            || (engine.GetService<EconomyOutbox>() is { } claims && claims.WaitingFor(claims.Account));
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        if (!Waiting(Engine)) return;
        float left = MathF.Max(0, (Engine.Input.ScreenWidth - Width) / 2);
        float top = Engine.Input.ScreenHeight - 64;
        overlay.Panel(left, top, Width, 48, new Color(150, 100, 20, 235));
        overlay.Label(left + 20, top + 14, Text, 20f, Color.White);
    }
}
