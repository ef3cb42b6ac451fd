using System.Runtime.CompilerServices;
using Kartal.Platform.Core;

namespace Kartal.Platform.Audio;

/// <summary>Gives every engine its own <see cref="AudioSystem"/>, made on first use.</summary>
public static class EngineAudio
{
    private static readonly ConditionalWeakTable<Engine, AudioSystem> Systems = new();

    extension(Engine engine)
    {
        /// <summary>The engine's audio: sources, listener volume, device.</summary>
        public AudioSystem Audio => Systems.GetValue(engine, static e => new AudioSystem(e));
    }
}
