namespace Overland.Tests;

/// <summary>A render-texture camera that keeps its picture while its view stands still (the minimap).</summary>
public class CameraPictureTests
{
    static Camera MapCamera()
    {
        var go = new GameObject("MapCamera");
        return go.AddComponent<Camera>(c =>
        {
            c.TargetTexture = new RenderTexture(64, 64);
            c.RedrawDistance = 1.2f;
            c.RedrawAngle = 0.4f;
            c.MinRedrawInterval = 1f / 30f;
            c.MaxRedrawInterval = 0.1f;
        });
    }

    [Theory]
    // metres moved, degrees turned, seconds since the last picture, whether a new picture is due
    [InlineData(0f, 0f, 0.05f, false)]   // standing still
    [InlineData(0f, 0f, 0.12f, true)]    // older than the longest a picture is kept
    [InlineData(2f, 0f, 0.05f, true)]    // moved more than a map pixel
    [InlineData(2f, 0f, 0.02f, false)]   // moved, but sooner than the shortest interval
    [InlineData(0.5f, 0f, 0.05f, false)] // moved less than a pixel
    [InlineData(0f, 1f, 0.05f, true)]    // turned
    [InlineData(0f, 0.2f, 0.05f, false)] // turned a little
    public void A_new_picture_is_due_when_the_view_moved_or_the_picture_is_old(float moved, float turned, float age, bool due)
    {
        using var host = new HeadlessHost();
        var cam = MapCamera();
        Assert.True(cam.PictureDue(10.0));
        cam.TargetTexture!.DrawCount = 1;
        cam.Transform.Position += new Vector3(moved, 0, 0);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * MathF.PI / 180f);
        Assert.Equal(due, cam.PictureDue(10.0 + age));
    }

    [Fact]
    public void A_camera_without_the_setting_or_without_a_first_picture_always_draws()
    {
        using var host = new HeadlessHost();
        var cam = MapCamera();
        Assert.True(cam.PictureDue(1.0));
        // nothing was drawn into the texture yet: the next frame draws again
        Assert.True(cam.PictureDue(1.01));
        cam.TargetTexture!.DrawCount = 1;
        Assert.False(cam.PictureDue(1.02));
        cam.RedrawDistance = 0f;
        Assert.True(cam.PictureDue(1.03));
        Assert.True(cam.PictureDue(1.03));
    }
}
