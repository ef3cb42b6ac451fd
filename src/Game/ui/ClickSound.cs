using Kartal.Platform.Audio;
using Kartal.Platform.Core;

namespace Kartal.Game.Ui;

/// <summary>
/// The tick every button makes when pressed: one source kept across scene loads, so a button that opens another
/// screen is still heard. The clip is made by code: a short click of two tones dying away.
/// </summary>
public static class ClickSound
{
    private const int Rate = 22050;
    private static readonly AudioClip Clip = Make();

    private sealed class Holder(AudioSource source)
    {
        public AudioSource Source { get; } = source;
    }

    public static void Play(Engine engine)
    {
        var holder = engine.GetService<Holder>();
        if (holder is null || holder.Source.SceneObject.IsDestroyed)
        {
            var o = engine.Scenes.ActiveScene.CreateObject("(ui) " + nameof(ClickSound));
            holder = new Holder(o.AddComponent(new AudioSource { Volume = 0.5f }));
            o.KeepAcrossLoads();
            engine.SetService(holder);
        }
        holder.Source.Clip = Clip;
        holder.Source.Play();
    }

    private static AudioClip Make()
    {
        var samples = new float[(int)(0.05f * Rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            samples[i] = 0.5f * MathF.Exp(-t * 90f) * (MathF.Sin(2f * MathF.PI * 1800f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 3100f * t));
        }
        return new AudioClip("click", samples, Rate);
    }
}
