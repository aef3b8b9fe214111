using System.Numerics;

namespace Overland.Tests;

public class ViewFrustumTests
{
    // a camera at the origin looking along +z, 60 degrees high, 16:9, 0.3 to 1000 m
    static ViewFrustum Eye() => new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60f, 16f / 9f, 0.3f, 1000f);

    public static IEnumerable<object[]> Boxes => new[]
    {
        new object[] { "a car ahead", new Vector3(0, 0, 30), new Vector3(2, 2, 4), true },
        // a road piece wide and flat, wholly behind the camera: its bounding sphere would reach into the view
        new object[] { "a wide piece behind", new Vector3(0, 0, -140), new Vector3(840, 40, 250), false },
        new object[] { "the wide piece under the camera", new Vector3(0, 0, 60), new Vector3(840, 40, 250), true },
        new object[] { "beyond the far plane", new Vector3(0, 0, 1100), new Vector3(10, 10, 10), false },
        new object[] { "off to the side", new Vector3(-80, 0, 30), new Vector3(4, 4, 4), false },
        new object[] { "across the side plane", new Vector3(-45, 0, 30), new Vector3(40, 4, 4), true },
        new object[] { "high above the view", new Vector3(0, 60, 30), new Vector3(4, 4, 4), false },
        new object[] { "around the eye", Vector3.Zero, new Vector3(1, 1, 1), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_is_culled_only_when_it_lies_outside_one_plane(string what, Vector3 center, Vector3 size, bool visible)
    {
        Assert.True(visible == Eye().Visible(new Bounds(center, size)), what);
    }

    [Fact]
    public void The_bending_keeps_a_far_box_that_it_curves_into_view()
    {
        // just outside the left edge 200 m ahead; a sideways curve of 0.002 moves it some 80 m across
        var box = new Bounds(new Vector3(-260, 0, 200), new Vector3(10, 10, 10));
        Assert.False(Eye().Visible(box));
        Assert.True(Eye().Bent(0.002f, 0f, 0f, Vector2.Zero).Visible(box));
        // the curve starts beyond the box: nothing moves
        Assert.False(Eye().Bent(0.002f, 0f, 0f, new Vector2(400f, 400f)).Visible(box));
        // the vertical curve lifts or sinks far boxes the same way
        var below = new Bounds(new Vector3(0, -160, 200), new Vector3(10, 10, 10));
        Assert.False(Eye().Visible(below));
        Assert.True(Eye().Bent(0f, 0.002f, 0f, Vector2.Zero).Visible(below));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(160f, 0f, true)]
    [InlineData(200f, 0f, false)]
    [InlineData(0f, -200f, false)]
    public void An_orthographic_view_keeps_what_falls_in_its_rectangle(float x, float y, bool visible)
    {
        // the minimap's camera: straight down, 170 m half height, square
        var top = new ViewFrustum(new Vector3(0, 320, 0), -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 60f, 1f, 10f, 600f, true, 170f);
        Assert.Equal(visible, top.Visible(new Bounds(new Vector3(x, 0, y), new Vector3(20, 20, 20))));
    }
}
