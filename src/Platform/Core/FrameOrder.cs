namespace Kartal.Platform.Core;

/// <summary>
/// The order of one frame; <see cref="Engine.RunFrame"/> follows it step by step and nothing else may reorder it.
/// <list type="number">
/// <item>Read input: the device fills touches, keys, text and the pointer; then the stages of
///   <see cref="InputStage"/>, in that order: a full-window layer takes the input, the controls route pointer events, the keys and stick become touches,
///   bots make their touches, the sound clocks advance.</item>
/// <item>Fixed steps: scaled time is added to an accumulator; for every whole fixed step (at most
///   <see cref="Timing.GameTime.MaximumStepsPerFrame"/>): the per-physics-step steps of started, enabled components,
///   the physics world step, then trigger and contact notifications.</item>
/// <item>First-frame steps of components enabled since the last frame, then per-frame steps. A component enabled
///   during this step starts on the next frame.</item>
/// <item>Timed routines whose waits are over (game-time waits in scaled time, real-time waits in real time).</item>
/// <item>Work posted to the frame thread: continuations of <c>await</c> in the game's asynchronous operations.</item>
/// <item>Camera placement, after all movement.</item>
/// <item>Scene loads: a blocking switch requested during the frame happens here; a background load advances one step.</item>
/// <item>Draw: the 3D scene, the controls, then the overlay pass; headless hosts skip it.</item>
/// </list>
/// </summary>
public static class FrameOrder
{
    public const int ReadInput = 1;
    public const int FixedSteps = 2;
    public const int FrameSteps = 3;
    public const int Routines = 4;
    public const int PostedWork = 5;
    public const int CameraPlacement = 6;
    public const int SceneLoads = 7;
    public const int Draw = 8;
}

/// <summary>
/// The places within step 1 of <see cref="FrameOrder"/>, run in this order after the device's poll (and after any
/// stage added with <see cref="Engine.AddInputStage"/>, which tests and tools use to play the device). Each place
/// holds at most one stage, so the order never depends on who registered first.
/// </summary>
public enum InputStage
{
    /// <summary>
    /// A layer over the whole window (an advert) reads the keys it answers to, then withholds the frame's input
    /// (<see cref="Input.InputState.Withhold"/>) so that nothing under it reacts.
    /// </summary>
    Modal,

    /// <summary>The controls route the pointer: hover, press, click, drag, scroll and keyboard focus.</summary>
    ControlRouting,

    /// <summary>Held keys and the gamepad stick become the touches they stand for (the game decides which).</summary>
    KeysToTouches,

    /// <summary>A program that plays in a player's place makes its touches (a demo driver, a measurement).</summary>
    Bots,

    /// <summary>Sound sources advance their clocks by the frame's game time and the device is told.</summary>
    AudioAdvance,
}

/// <summary>
/// How a host turns one shown frame into engine frames. Without one the host runs one frame of the real time that
/// passed; a game registers one (as an engine service) while it needs frames of whole physics steps, as a recorded
/// race does, or several frames to one shown frame, as a replay at double speed does. It must run exactly one shown
/// frame (<see cref="Engine.RunFrame(double, bool)"/> with shown true, or <see cref="Engine.ShowWithoutFrame"/>).
/// </summary>
public interface IFramePacing
{
    void RunShownFrame(Engine engine, double realDeltaSeconds);
}
