/*
 * Cross-fades the driver's animation from immediate-mode overlay buttons, through a controller
 * looked up once on the first frame; without one, clicks do nothing.
 */
using Kartal.Game.Names;
using Kartal.Platform.Animation;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Race;

/// <summary>A test overlay with three buttons that play the driver's turn and wave states.</summary>
public sealed class PlayerAnimation : Component
{
    public SceneObject? goKartPlayer;
    public AnimationController? animKartPlayer;

    /// <summary>
    /// Replaces any controller assigned earlier, even with null when goKartPlayer is unset.
    /// </summary>
    protected override void OnFirstFrame() => animKartPlayer = goKartPlayer?.GetComponent<AnimationController>();

    protected override void OnOverlay(IOverlay overlay)
    {
        if (overlay.Button(0, 0, 100, 50, "Left Turn"))
        {
            animKartPlayer?.CrossFade(AnimationStates.TurnLeft, 2.0f);
            return;
        }
        // Read on each pass so the buttons follow a resize: at 1280 pixels they start at 1180 and
        // 590.
        int width = (int)Input.ScreenWidth;
        if (overlay.Button(width - 100, 0, 100, 50, "Right Turn"))
        {
            animKartPlayer?.CrossFade(AnimationStates.TurnRight, 2.0f);
            return;
        }
        if (overlay.Button(width / 2 - 50, 0, 100, 50, "Raise Hand")) animKartPlayer?.CrossFade(AnimationStates.RaiseHand, 2.0f);
    }
}
