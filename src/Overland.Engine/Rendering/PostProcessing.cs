namespace Overland.Engine;

/// <summary>
/// A glow round the brightest parts of the picture: what is brighter than the threshold is taken
/// at a quarter of the resolution, blurred and added back.
/// </summary>
public sealed class BloomEffect
{
    public bool Enabled = true;
    /// <summary>Brightness (0-1, the brightest channel) from which a pixel glows.</summary>
    public float Threshold = 0.8f;
    /// <summary>How softly the glow sets in below the threshold (0 is a hard cut).</summary>
    public float SoftKnee = 0.25f;
    /// <summary>How strongly the glow is added back.</summary>
    public float Intensity = 0.6f;
    /// <summary>Blur passes at the low resolution: more spread the glow wider.</summary>
    public int Iterations = 2;
    /// <summary>The glow's colour (white keeps the colours of the light).</summary>
    public Color Tint = Color.White;
}

/// <summary>Light colour finishing applied over the whole picture: contrast, saturation, a warm or cool cast and a vignette.</summary>
public sealed class ColorFinishEffect
{
    public bool Enabled = true;
    /// <summary>1 leaves the contrast as it is.</summary>
    public float Contrast = 1f;
    /// <summary>1 leaves the colours as they are, 0 is grey.</summary>
    public float Saturation = 1f;
    /// <summary>Positive warms (toward orange), negative cools (toward blue); about ±0.1 is subtle.</summary>
    public float Warmth;
    /// <summary>How much the corners darken (0 for none).</summary>
    public float Vignette;
}

/// <summary>The effects a camera's post-processing applies, shared by every camera that uses the profile.</summary>
public sealed class PostProcessProfile
{
    public string Name = "";
    public readonly BloomEffect Bloom = new();
    public readonly ColorFinishEffect ColorFinish = new();

    /// <summary>True when some effect of the profile changes the picture.</summary>
    public bool AnyEnabled => Bloom.Enabled && Bloom.Intensity > 0f || ColorFinish.Enabled;
}

/// <summary>
/// The post-processing of the camera on the same object: while enabled (and its profile has an
/// effect on), the window backend draws that camera into a texture and puts it on the screen
/// through the profile's effects. The overlay (UI) is drawn after it, untouched. Headless it keeps
/// its state and draws nothing.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    public PostProcessProfile? Profile;

    /// <summary>True when the camera's picture goes through the effects this frame.</summary>
    public bool Active => IsActiveAndEnabled && Profile != null && Profile.AnyEnabled;
}
