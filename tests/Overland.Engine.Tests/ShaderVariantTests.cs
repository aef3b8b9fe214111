/*
 * Checks the arithmetic the renderer uses to choose and feed its lit shaders, without drawing
 * anything. A material and its number of lights select a variant; fog settings become four numbers
 * that one formula can evaluate for every mode. A cache tells whether a uniform has to be set
 * again, and a reach test decides whether a light touches a box. The tables of cases list their
 * values in the parameter order of the theories that read them.
 */
using System.Numerics;

namespace Overland.Tests;

public class ShaderVariantTests
{
    /// <summary>
    /// The light count is rounded up to the next of 0, 2, 4 or 8 slots, so 3 lights give 4 slots
    /// and 5 give 8. Unlit forces 0 whatever the count.
    /// </summary>
    public static IEnumerable<object[]> Choices => new[]
    {
        // mode, unlit, textured, lights reaching, instanced -> features, light slots
        new object[] { RenderMode.Opaque, false, false, 0, false, LitFeatures.None, 0 },
        new object[] { RenderMode.Opaque, false, true, 1, false, LitFeatures.Textured, 2 },
        new object[] { RenderMode.Opaque, false, false, 3, false, LitFeatures.None, 4 },
        new object[] { RenderMode.Opaque, false, false, 5, true, LitFeatures.Instanced, 8 },
        new object[] { RenderMode.Opaque, false, true, 8, false, LitFeatures.Textured, 8 },
        // an unlit surface never pays for lights, however many reach it
        new object[] { RenderMode.Opaque, true, false, 6, false, LitFeatures.Unlit, 0 },
        new object[] { RenderMode.Cutout, true, true, 2, false, LitFeatures.Unlit | LitFeatures.Textured | LitFeatures.Cutout, 0 },
        // blended and cut-out surfaces both keep the discard of nearly clear pixels
        new object[] { RenderMode.Transparent, false, true, 2, false, LitFeatures.Textured | LitFeatures.Cutout, 2 },
        new object[] { RenderMode.Cutout, false, false, 0, false, LitFeatures.Cutout, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_material_gets_the_variant_that_does_only_what_it_uses(RenderMode mode, bool unlit, bool textured, int lights, bool instanced, LitFeatures features, int slots)
    {
        using var host = new HeadlessHost();
        var m = new Material("M") { Mode = mode, Unlit = unlit };
        var v = ShaderVariant.For(m, textured, lights, instanced);
        Assert.Equal(features, v.Features);
        Assert.Equal(slots, v.LightSlots);
    }

    [Fact]
    public void Light_slots_hold_every_light_that_reaches_a_draw_up_to_eight()
    {
        // The index is the number of lights: 5 lights, for example, need 8 slots.
        var expected = new[] { 0, 2, 2, 4, 4, 8, 8, 8, 8 };
        for (int n = 0; n < expected.Length; n++) Assert.Equal(expected[n], ShaderVariant.SlotsFor(n));
    }

    [Fact]
    public void Every_variant_has_its_own_place_in_the_program_table_and_its_own_defines()
    {
        var seen = new HashSet<int>();
        var sources = new HashSet<string>();
        // Sixteen values cover every combination of four flag bits; with four slot counts that
        // makes 64 variants, each of which needs its own index below ShaderVariant.Count.
        for (int f = 0; f < 16; f++)
            foreach (var slots in new[] { 0, 2, 4, 8 })
            {
                var v = new ShaderVariant((LitFeatures)f, slots);
                Assert.InRange(v.Index, 0, ShaderVariant.Count - 1);
                Assert.True(seen.Add(v.Index), $"{v} shares its place");
                // The line break is part of the match, so the number must end there.
                Assert.Contains($"#define LIGHTS {slots}\n", v.Defines);
                // the instanced flag lives in the vertex program, so two variants may share fragment defines
                if (!v.Has(LitFeatures.Instanced)) Assert.True(sources.Add(v.Defines), $"{v} has another's defines");
            }
    }

    // the fog formulas the terms stand for, one per mode
    static float Reference(FogMode mode, float start, float end, float density, float d)
    {
        // The divisor is held at 0.001 or more, so equal start and end give a sharp edge instead
        // of a division by zero: with both at 100, 99.9 clamps to 0 and 100.1 to 1.
        float lin = Math.Clamp((d - start) / MathF.Max(end - start, 0.001f), 0f, 1f);
        return mode switch
        {
            FogMode.Linear => lin,
            FogMode.Exponential => 1f - MathF.Exp(-density * d),
            FogMode.ExponentialSquared => 1f - MathF.Exp(-(density * d) * (density * d)),
            _ => MathF.Max(lin, 1f - MathF.Exp(-density * d)),
        };
    }

    /// <summary>
    /// X and Y are the slope and offset of the linear part, Z and W the weights of d and d squared
    /// in a power of two. Linear fog from 40 to 400 needs X = 1/360 and Y = -40/360, which gives 1
    /// at 400. As exp(-k) equals 2^(-k / ln 2), densities must be divided by ln 2. The larger part
    /// wins, so a part that a mode does not use has to come out as 0.
    /// </summary>
    static float Evaluate(Vector4 t, float d) =>
        MathF.Max(Math.Clamp(d * t.X + t.Y, 0f, 1f), 1f - MathF.Pow(2f, -(t.Z * d + t.W * d * d)));

    [Theory]
    [InlineData(FogMode.Linear, 40f, 400f, 0f)]
    [InlineData(FogMode.Linear, 100f, 100f, 0f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.01f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.004f)]
    [InlineData(FogMode.LinearAndDensity, 60f, 700f, 0f)]
    [InlineData(FogMode.LinearAndDensity, 20f, 250f, 0.006f)]
    public void The_fog_terms_give_each_mode_its_own_curve(FogMode mode, float start, float end, float density)
    {
        // The distances fall before, inside and beyond the ranges, with 99.9 and 100.1 on either
        // side of the case whose start and end are both 100. Results must agree to three decimals.
        var t = ShaderVariant.FogTerms(true, mode, start, end, density);
        foreach (var d in new[] { 0f, 10f, 39f, 99.9f, 100.1f, 150f, 400f, 2000f })
            Assert.Equal(Reference(mode, start, end, density, d), Evaluate(t, d), 3);
    }

    [Fact]
    public void Fog_that_is_off_adds_nothing_at_any_distance()
    {
        // Real distances and a density are passed although fog is off, so the flag alone must
        // cancel them. The comparison is exact, without a tolerance.
        var t = ShaderVariant.FogTerms(false, FogMode.LinearAndDensity, 10f, 50f, 0.05f);
        foreach (var d in new[] { 0f, 100f, 5000f }) Assert.Equal(0f, Evaluate(t, d));
    }

    [Fact]
    public void A_uniform_is_set_again_only_when_its_value_changes_or_the_cache_is_cleared()
    {
        var c = new UniformCache(3);
        var a = new Vector4(1, 2, 3, 4);
        Assert.True(c.Changed(0, a));
        Assert.False(c.Changed(0, a));
        // a value never set counts as changed, even when it is zero
        Assert.True(c.Changed(1, Vector4.Zero));
        Assert.False(c.Changed(1, Vector4.Zero));
        // A change in one component is enough, and the new value replaces the old one as what
        // later calls are compared with.
        Assert.True(c.Changed(0, a with { W = 5 }));
        Assert.False(c.Changed(0, a with { W = 5 }));
        // slots are apart
        Assert.True(c.Changed(2, a));
        // After clearing, values equal to the last ones count as changed again, in every slot
        // tried.
        c.Clear();
        Assert.True(c.Changed(0, a with { W = 5 }));
        Assert.True(c.Changed(1, Vector4.Zero));
    }

    /// <summary>
    /// Boxes are given by centre and full size, so a 2 m box reaches 1 m from its centre. The first
    /// point light stops at 10 and the box begins at 11; in the second case the centre lies at 10.5
    /// but the near face at 9.5, which is enough. The spot angle is the full opening: at 60 degrees
    /// the box centred on (12, 0, 20) lies about 31 degrees off the axis, just outside the 30
    /// degree half angle, yet its side at x = 10 is inside.
    /// </summary>
    public static IEnumerable<object[]> Reach => new[]
    {
        // type, light position, forward, range, spot angle, box centre, box size -> reaches
        new object[] { LightType.Point, Vector3.Zero, Vector3.UnitZ, 10f, 0f, new Vector3(0, 0, 12), Vector3.One * 2f, false },
        new object[] { LightType.Point, Vector3.Zero, Vector3.UnitZ, 10f, 0f, new Vector3(0, 0, -10.5f), Vector3.One * 2f, true },
        // a headlight lights the road ahead, not the car behind the bus
        new object[] { LightType.Spot, Vector3.Zero, Vector3.UnitZ, 45f, 62f, new Vector3(0, 0, 20), Vector3.One * 2f, true },
        new object[] { LightType.Spot, Vector3.Zero, Vector3.UnitZ, 45f, 62f, new Vector3(0, 0, -20), Vector3.One * 2f, false },
        new object[] { LightType.Spot, Vector3.Zero, Vector3.UnitZ, 45f, 62f, new Vector3(30, 0, 5), Vector3.One * 2f, false },
        // a box that the cone's edge grazes, and a box around the lamp itself
        new object[] { LightType.Spot, Vector3.Zero, Vector3.UnitZ, 45f, 60f, new Vector3(12, 0, 20), new Vector3(4, 4, 4), true },
        new object[] { LightType.Spot, Vector3.Zero, Vector3.UnitZ, 45f, 30f, new Vector3(0, 0, -1), new Vector3(6, 6, 6), true },
        // out of range even inside the cone
        new object[] { LightType.Spot, Vector3.Zero, Vector3.UnitZ, 14f, 80f, new Vector3(0, 0, 20), Vector3.One * 2f, false },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void A_light_reaches_a_box_only_within_its_range_and_cone(LightType type, Vector3 pos, Vector3 fwd, float range, float angle, Vector3 center, Vector3 size, bool reaches)
    {
        Assert.Equal(reaches, LightReach.Reaches(type, pos, fwd, range, angle, new Bounds(center, size)));
    }
}
