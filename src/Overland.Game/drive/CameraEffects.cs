namespace Overland;

/// <summary>
/// The drive camera's effects: a soft glow round lamps, lit screens and the sun's glare, and a
/// light colour finish (a touch more contrast and colour, darker corners). Kept subtle so the
/// low-poly palette stays as it is drawn.
/// </summary>
public static class CameraEffects
{
    public static PostProcessProfile DriveProfile()
    {
        var p = new PostProcessProfile { Name = "Drive" };
        p.Bloom.Threshold = 0.82f;
        p.Bloom.SoftKnee = 0.3f;
        p.Bloom.Intensity = 1.1f;
        p.Bloom.Iterations = 1;
        p.ColorFinish.Contrast = 1.05f;
        p.ColorFinish.Saturation = 1.08f;
        p.ColorFinish.Warmth = 0.02f;
        p.ColorFinish.Vignette = 0.22f;
        return p;
    }

    /// <summary>From this quality level up the effects are on at the start of a drive (the colour finish)...</summary>
    public const int EffectsLevel = 2;
    /// <summary>...and from this one the bloom too. On a software renderer each costs several milliseconds a frame.</summary>
    public const int BloomLevel = 3;

    /// <summary>
    /// Whether the effects and their bloom start on at a quality level (-1, unknown, keeps both on).
    /// A software renderer starts without them whatever the level: they would cost it 3 to 9 ms a frame.
    /// </summary>
    public static (bool effects, bool bloom) Defaults(int qualityLevel, bool softwareRenderer = false)
        => softwareRenderer ? (false, false)
        : qualityLevel < 0 ? (true, true) : (qualityLevel >= EffectsLevel, qualityLevel >= BloomLevel);

    /// <summary>Puts the drive's post-processing on a camera.</summary>
    public static PostProcessLayer AddTo(GameObject camera) => camera.AddComponent<PostProcessLayer>(l => l.Profile = DriveProfile());
}
