using Kartal.Game.State;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Frontend;

/// <summary>
/// Shows <see cref="CloudResetNotice.Text"/> across the top of whatever screen is up until the player presses
/// "Tamam". It lives on an object of the persistent scene, so the notice outlasts the login screen's quick move on to
/// the main menu. A login screen that shows the notice itself dismisses it, and the banner goes.
/// </summary>
public sealed class CloudResetBanner : Component
{
    public const string ObjectName = "CloudResetBanner";
    public const string DismissText = "Tamam";
    private const float Width = 900;

    /// <summary>Adds the banner to the persistent scene of <paramref name="engine"/>.</summary>
    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Scenes.PersistentScene.CreateObject(ObjectName).AddComponent<CloudResetBanner>();
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        if (Engine.GetService<CloudResetNotice>() is not { Pending: true } notice) return;
        // Centred at the top, in screen pixels, as the overlay pass draws.
        float left = MathF.Max(0, (Engine.Input.ScreenWidth - Width) / 2);
        overlay.Panel(left, 8, Width, 56, new Color(140, 30, 26, 235));
        overlay.Label(left + 20, 24, CloudResetNotice.Text, 20f, Color.White);
        if (overlay.Button(left + Width - 130, 16, 110, 40, DismissText)) notice.Dismiss();
    }
}
