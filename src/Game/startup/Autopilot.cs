using Kartal.Game.Race;
using Kartal.Platform.Core;

namespace Kartal.Game.Startup;

/// <summary>Puts the race bot on the player's kart of every scene that has one, as soon as the scene is loaded.</summary>
internal static class Autopilot
{
    public static void Install(Engine engine) => engine.Scenes.SceneChanged += scene =>
    {
        // The race set-up has already chosen the player's kart and hidden the others, so the first active one is it.
        var kart = engine.Scenes.FindComponents<ArabaKontrol>().FirstOrDefault(k => k.SceneObject.ActiveInHierarchy);
        if (kart is null) return;
        kart.SceneObject.AddComponent(new RaceBot { Kart = kart });
        engine.Log.Info($"The race bot drives '{kart.SceneObject.Name}'.");
    };
}
