using Kartal.Platform.Rendering;

namespace Kartal.Game.Content;

/// <summary>Shared materials: the meshes carry their colours per vertex, so most things use the plain white one.</summary>
public static class Materials
{
    public static readonly Material Plain = new("plain");
    public static readonly Material Road = new("road");
}
