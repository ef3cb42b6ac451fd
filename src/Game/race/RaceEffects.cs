using System.Numerics;
using Kartal.Platform.Core;
using Kartal.Platform.Rendering;

namespace Kartal.Game.Race;

/// <summary>
/// The race's passing effects, from pools made with the scene so a race never creates objects while it runs: skid
/// marks that lie on the road and narrow away, puffs of dust or smoke that rise, swell and vanish, and sparks that
/// fly off a wall and fall. Each kind is one mesh drawn instanced, so a hundred of them cost one draw call.
/// </summary>
public sealed class RaceEffects : Component
{
    public float IzOmru = 7f;
    public float TozOmru = 0.9f;
    public float KivilcimOmru = 0.45f;

    private readonly Random _random = new(1234);
    private Pool _izler = null!, _tozlar = null!, _kivilcimlar = null!;

    private sealed class Pool(Transform[] items)
    {
        public readonly Transform[] Items = items;
        public readonly float[] Age = new float[items.Length];
        public readonly float[] Life = new float[items.Length];
        public readonly Vector3[] Velocity = new Vector3[items.Length];
        public readonly Vector3[] Scale = new Vector3[items.Length];
        // Which items are shown, and how many: a frame with nothing to age skips the pool.
        public readonly bool[] Live = new bool[items.Length];
        public int LiveCount;
        public int Next;

        // The oldest slot comes round again when all are in use.
        public int Take()
        {
            int i = Next;
            Next = (Next + 1) % Items.Length;
            return i;
        }
    }

    /// <summary>Makes the pools under <paramref name="root"/>: the meshes of a skid mark (a unit quad along z), a puff and a spark.</summary>
    public static RaceEffects Build(SceneObject root, Mesh iz, Mesh toz, Mesh kivilcim, int izSayisi = 320, int tozSayisi = 120, int kivilcimSayisi = 80)
    {
        var effects = root.AddComponent<RaceEffects>();
        effects._izler = new Pool(Make(root, "Iz", iz, Materials.Iz, izSayisi));
        effects._tozlar = new Pool(Make(root, "Toz", toz, Materials.Toz, tozSayisi));
        effects._kivilcimlar = new Pool(Make(root, "Kivilcim", kivilcim, Materials.Kivilcim, kivilcimSayisi));
        return effects;
    }

    private static Transform[] Make(SceneObject root, string name, Mesh mesh, Material material, int count)
    {
        var items = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var o = root.CreateChild(name);
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, Instanced = true });
            o.SetActive(false);
            items[i] = o.Transform;
        }
        return items;
    }

    /// <summary>The shared materials of the effects: sparks glow, skid marks are lit like the world.</summary>
    public static class Materials
    {
        public static readonly Material Iz = new("skid");

        // See-through and unlit, so a puff reads as a cloud of dust and not as a lit grey stone.
        public static readonly Material Toz = new("dust") { Unlit = true, Transparent = true, Color = new Color(255, 255, 255, 64) };
        public static readonly Material Kivilcim = new("spark") { Unlit = true };
    }

    public bool Acik => GraphicsChoice.EfektlerAcik(Engine);

    /// <summary>A piece of skid mark on the ground from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Iz(Vector3 a, Vector3 b, float genislik)
    {
        var along = b - a;
        along.Y = 0f;
        float length = along.Length();
        if (length < 0.05f || !Acik) return;
        int i = _izler.Take();
        var t = _izler.Items[i];
        var mid = (a + b) * 0.5f;
        t.Position = new Vector3(mid.X, a.Y + 0.035f, mid.Z);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        _izler.Scale[i] = new Vector3(genislik, 1f, length + 0.05f);
        t.LocalScale = _izler.Scale[i];
        Start(_izler, i, IzOmru, Vector3.Zero);
    }

    /// <summary>A puff of dust or tyre smoke at <paramref name="at"/>, drifting with <paramref name="hiz"/>.</summary>
    public void Toz(Vector3 at, Vector3 hiz)
    {
        if (!Acik) return;
        int i = _tozlar.Take();
        var t = _tozlar.Items[i];
        t.Position = at + new Vector3(Jitter(0.2f), 0.1f, Jitter(0.2f));
        t.Rotation = Quaternion.CreateFromYawPitchRoll(Jitter(3f), Jitter(3f), 0f);
        Start(_tozlar, i, TozOmru * (0.8f + 0.4f * (float)_random.NextDouble()), hiz * 0.3f + new Vector3(Jitter(0.6f), 0.9f, Jitter(0.6f)));
    }

    /// <summary>A shower of sparks where a kart scrapes a wall, flying off the wall's face along <paramref name="normal"/>.</summary>
    public void Kivilcim(Vector3 at, Vector3 normal, Vector3 kartHizi, int count)
    {
        if (!Acik) return;
        for (int k = 0; k < count; k++)
        {
            int i = _kivilcimlar.Take();
            var t = _kivilcimlar.Items[i];
            t.Position = at + new Vector3(Jitter(0.2f), 0.2f + Jitter(0.15f), Jitter(0.2f));
            var v = normal * (1.5f + 2f * (float)_random.NextDouble()) + kartHizi * 0.5f + new Vector3(Jitter(1.5f), 1.5f + 2f * (float)_random.NextDouble(), Jitter(1.5f));
            Start(_kivilcimlar, i, KivilcimOmru * (0.6f + 0.8f * (float)_random.NextDouble()), v);
        }
    }

    private void Start(Pool pool, int i, float life, Vector3 velocity)
    {
        pool.Age[i] = 0f;
        pool.Life[i] = life;
        pool.Velocity[i] = velocity;
        if (pool.Live[i]) return;
        pool.Live[i] = true;
        pool.LiveCount++;
        pool.Items[i].SceneObject.SetActive(true);
    }

    private float Jitter(float size) => ((float)_random.NextDouble() - 0.5f) * 2f * size;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // Skid marks lie still and narrow away over the last third of their life.
        var izler = _izler;
        for (int i = 0; izler.LiveCount > 0 && i < izler.Items.Length; i++)
        {
            if (!Grow(izler, i, dt, out float f)) continue;
            izler.Items[i].LocalScale = izler.Scale[i] with { X = izler.Scale[i].X * MathF.Min(1f, 3f * (1f - f)) };
        }
        // Puffs rise and slow, swell, then shrink to nothing.
        var tozlar = _tozlar;
        float drag = MathF.Max(0f, 1f - 2f * dt);
        for (int i = 0; tozlar.LiveCount > 0 && i < tozlar.Items.Length; i++)
        {
            if (!Grow(tozlar, i, dt, out float f)) continue;
            var t = tozlar.Items[i];
            tozlar.Velocity[i] *= drag;
            t.Position += tozlar.Velocity[i] * dt;
            t.LocalScale = new Vector3((0.35f + 0.9f * f) * MathF.Min(1f, 4f * (1f - f)));
        }
        // Sparks fall and shrink.
        var kivilcimlar = _kivilcimlar;
        for (int i = 0; kivilcimlar.LiveCount > 0 && i < kivilcimlar.Items.Length; i++)
        {
            if (!Grow(kivilcimlar, i, dt, out float f)) continue;
            var t = kivilcimlar.Items[i];
            kivilcimlar.Velocity[i] += new Vector3(0f, -9.81f * dt, 0f);
            t.Position += kivilcimlar.Velocity[i] * dt;
            t.LocalScale = new Vector3(1f - f);
        }
    }

    // Ages one item; false when it is not in use or has just run out (and was put away).
    private static bool Grow(Pool pool, int i, float dt, out float f)
    {
        f = 0f;
        if (!pool.Live[i]) return false;
        pool.Age[i] += dt;
        f = pool.Age[i] / MathF.Max(pool.Life[i], 1e-3f);
        if (f < 1f) return true;
        pool.Live[i] = false;
        pool.LiveCount--;
        pool.Items[i].SceneObject.SetActive(false);
        return false;
    }
}
