using System.Numerics;

namespace Kartal.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One touch on the screen, with its position in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase = TouchPhase.Stationary);
