/*
 * Each Update turns the mask and the reference background to the chosen orientation, then brings
 * the parts' active state and the margins' size in line with the public fields. A field changed
 * while running therefore shows at the next Update, and parts left unassigned are skipped.
 */
using Overland.Engine.UI;

namespace Overland;

/// <summary>A notch and safe-zone overlay for checking layouts on a phone's screen; every part is off unless switched on.</summary>
public class PhoneMask : Behaviour
{
    public enum Device { IPHONE_X }
    public enum Orientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

    public bool dontDestroy;
    public Device device;
    public Orientation orientation = Orientation.LandscapeLeft;
    public float marginSize;
    public bool showMask, showZones, showHomeBar, showReferenceZone, showMargins;
    public GameObject? homeBar;
    public RectTransform? mask, referenceZoneBackground, leftMargin, rightMargin;
    public GameObject? statusBarZone, homeBarZone, safeZone, margins, maskZone, referenceZone;

    protected override void Start()
    {
        if (dontDestroy) DontDestroyOnLoad(GameObject);
    }

    protected override void Update()
    {
        // Degrees about the Z axis; Portrait has no case of its own and takes the default, 0.
        float z = orientation switch
        {
            Orientation.LandscapeLeft => 90f,
            Orientation.LandscapeRight => -90f,
            Orientation.PortraitUpsideDown => 180f,
            _ => 0f,
        };
        if (mask != null) mask.LocalEulerAngles = new Vector3(0, 0, z);
        if (referenceZoneBackground != null) referenceZoneBackground.LocalEulerAngles = new Vector3(0, 0, z);
        Set(maskZone, showMask);
        Set(statusBarZone, showZones);
        Set(safeZone, showZones);
        Set(homeBarZone, showZones);
        Set(margins, showMargins);
        Set(referenceZone, showReferenceZone);
        Set(homeBar, showHomeBar);
        // The size is written only when it differs, so a steady marginSize costs a comparison per
        // frame and no layout change.
        if (leftMargin != null && leftMargin.SizeDelta != new Vector2(marginSize, 0)) leftMargin.SizeDelta = new Vector2(marginSize, 0);
        if (rightMargin != null && rightMargin.SizeDelta != new Vector2(marginSize, 0)) rightMargin.SizeDelta = new Vector2(marginSize, 0);
    }

    static void Set(GameObject? go, bool on)
    {
        // Update calls this every frame, so SetActive runs only when the state really has to
        // change.
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}
