using Kartal.Platform.Core;

namespace Kartal.Platform.Audio;

/// <summary>Gives every engine its own <see cref="AudioSystem"/>, an engine service made on first use.</summary>
public static class EngineAudio
{
    extension(Engine engine)
    {
        /// <summary>The engine's audio: sources, listener volume, device.</summary>
        public AudioSystem Audio => engine.GetOrAddService(static e => new AudioSystem(e));
    }
}
