/*
 * Checks that the generated kart looks can be told apart: material and texture names, paint pixels
 * and body shapes across five models. Materials are shared state, since painting a model changes
 * what later lookups of its material return, so the repainting test puts a colour back when it
 * ends.
 */
using Kartal.Game.Content;

namespace Kartal.Game.Tests.Content;

public class KartLooksTests
{
    [Fact]
    public void Each_model_has_its_material_and_five_distinct_paints_named_by_model_then_colour()
    {
        var all = new HashSet<string>();
        for (int model = 1; model <= 5; model++)
        {
            Assert.Equal($"A{model}Material", KartLooks.Material(model).Name);
            for (int colour = 1; colour <= 5; colour++)
            {
                var texture = KartLooks.Texture(model, colour);
                Assert.Equal($"A{model}{colour}", texture.Name);
                // Samples every 97th of the first 4096 pixels, at most 43 of them, as the paint's
                // fingerprint; Add returns false when an earlier paint gave the same one.
                Assert.True(all.Add(string.Join(",", texture.Pixels.Take(4096).Where((_, i) => i % 97 == 0))), $"A{model}{colour} looks like another paint");
            }
        }
        Assert.Equal(25, all.Count);
    }

    [Fact]
    public void Repainting_puts_the_colour_on_the_model_s_material_only()
    {
        var before = KartLooks.Material(3).MainTexture;
        try
        {
            KartLooks.Paint(2, 4);
            Assert.Same(KartLooks.Texture(2, 4), KartLooks.Material(2).MainTexture);
            Assert.Same(before, KartLooks.Material(3).MainTexture);
        }
        finally
        {
            // Runs even when an assertion fails, so model 2 is left in colour 1 for whoever reads
            // its material next.
            KartLooks.Paint(2, 1);
        }
    }

    [Fact]
    public void The_five_bodies_differ_in_shape()
    {
        var sizes = Enumerable.Range(1, 5).Select(m => (KartLooks.Body(m).TriangleCount, KartLooks.Body(m).Bounds.Size)).ToList();
        Assert.Equal(5, sizes.Distinct().Count());
    }
}
