/*
 * Covers the driver's cockpit camera settings, the gear-lever display and two kinds of parking
 * sensor. UICameraSetting copies the selected vehicle's saved values to the camera and sliders,
 * and its slider handlers write changes back to both camera and profile. SensorPark measures in
 * LateUpdate and leaves its distances and ratios in public fields, which SensorUI reads to tint
 * the bus outline and fill the meter. SensorUI in turn switches SensorPark's Enabled with the
 * driving direction, so a change to either affects the other. ParkSensor works alone from
 * FixedUpdate and only changes a sound's pitch.
 */
using System.Globalization;
using Overland.Engine.UI;
using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// Moves and tilts the first-person cockpit camera with three sliders and keeps the result per
/// bus in the profile: one slider unit moves the camera a third of a unit or tilts it 20°.
/// </summary>
public class UICameraSetting : Behaviour
{
    public Slider? sliderCamZoom, sliderCamHeight, sliderCamRotation;
    /// <summary>
    /// The vehicle the sliders edit. GetSettings refreshes it, and while it is null the slider
    /// handlers return without touching the camera.
    /// </summary>
    public Player.Vehicle? selectedVehicle;

    /// <summary>
    /// A slider value of 1.5 moves the camera 1.5 / 3 = 0.5 units or tilts it 1.5 * 20 = 30°. The
    /// profile holds the raw slider value, so changing either constant shifts cameras that were
    /// already saved.
    /// </summary>
    public const float UnitsPerStep = 3f, DegreesPerStep = 20f;

    CarCamera? cam;
    Action? onFps;

    protected override void Start()
    {
        GetSettings();
        cam = GameManager.ins?.carCamera;
        if (cam != null)
        {
            // Kept in a field so that OnDestroy can remove the same listener. The settings are
            // applied again on each switch to first person, which also picks up a newly selected
            // vehicle.
            onFps = GetSettings;
            cam.OnFirstPersonEnabled.AddListener(onFps);
        }
    }

    protected override void OnDestroy()
    {
        if (cam != null && onFps != null) cam.OnFirstPersonEnabled.RemoveListener(onFps);
    }

    Transform? CameraTransform => GameManager.ins?.carCamera?.Transform;

    public void GetSettings()
    {
        selectedVehicle = Player.GetSelectedVehicle();
        var v = selectedVehicle;
        if (v == null) return;
        var t = CameraTransform;
        if (t != null)
        {
            // Height goes to Y and zoom to Z, while X is forced to zero, so any sideways offset on
            // the camera is lost here.
            t.LocalPosition = new Vector3(0, v.CameraCockpitHeight / UnitsPerStep, v.CameraCockpitZoom / UnitsPerStep);
            t.LocalEulerAngles = new Vector3(v.CameraCockpitRotation * DegreesPerStep, 0, 0);
        }
        // Set without notifying, because the values come from the profile and a change event would
        // only write them straight back to it.
        sliderCamZoom?.SetValueWithoutNotify(v.CameraCockpitZoom);
        sliderCamHeight?.SetValueWithoutNotify(v.CameraCockpitHeight);
        sliderCamRotation?.SetValueWithoutNotify(v.CameraCockpitRotation);
    }

    public void ZoomChanged()
    {
        if (selectedVehicle == null || sliderCamZoom == null) return;
        float z = sliderCamZoom.Value;
        var t = CameraTransform;
        // Only Z is replaced, so the height set by the other slider survives. The camera moves at
        // once, and the vehicle is updated even when there is no camera.
        if (t != null) t.LocalPosition = t.LocalPosition.WithZ(z / UnitsPerStep);
        selectedVehicle.CameraCockpitZoom = z;
        Player.UpdateVehicle(selectedVehicle);
    }

    public void HeightChanged()
    {
        if (selectedVehicle == null || sliderCamHeight == null) return;
        float h = sliderCamHeight.Value;
        var t = CameraTransform;
        if (t != null) t.LocalPosition = t.LocalPosition.WithY(h / UnitsPerStep);
        selectedVehicle.CameraCockpitHeight = h;
        Player.UpdateVehicle(selectedVehicle);
    }

    public void RotationChanged()
    {
        if (selectedVehicle == null || sliderCamRotation == null) return;
        float r = sliderCamRotation.Value;
        var t = CameraTransform;
        if (t != null) t.LocalEulerAngles = t.LocalEulerAngles.WithX(r * DegreesPerStep);
        selectedVehicle.CameraCockpitRotation = r;
        Player.UpdateVehicle(selectedVehicle);
    }

    /// <summary>Resets the position (the tilt stays).</summary>
    public void Default1()
    {
        var t = CameraTransform;
        // The camera and sliders go back to zero even without a selected vehicle; only the profile
        // update depends on one.
        if (t != null) t.LocalPosition = Vector3.Zero;
        if (selectedVehicle != null)
        {
            selectedVehicle.CameraCockpitZoom = 0f;
            selectedVehicle.CameraCockpitHeight = 0f;
            Player.UpdateVehicle(selectedVehicle);
        }
        sliderCamZoom?.SetValueWithoutNotify(0f);
        sliderCamHeight?.SetValueWithoutNotify(0f);
    }

    /// <summary>Resets the tilt (the position stays).</summary>
    public void Default2()
    {
        var t = CameraTransform;
        if (t != null) t.LocalEulerAngles = Vector3.Zero;
        if (selectedVehicle != null)
        {
            selectedVehicle.CameraCockpitRotation = 0f;
            Player.UpdateVehicle(selectedVehicle);
        }
        sliderCamRotation?.SetValueWithoutNotify(0f);
    }
}

/// <summary>Shows the gear-lever position that the lever control selects.</summary>
public class UIGearChange : Behaviour
{
    public GameObject? frontGear, parkGear, reverseGear;

    public void GearChange(Scrollbar slider) => GearChange(slider.Value);

    /// <summary>1 is reverse, 0 drive forward, anything between park.</summary>
    public void GearChange(float value)
    {
        // All three are switched off first, so whichever branch follows leaves just one lever
        // position showing.
        frontGear?.SetActive(false);
        parkGear?.SetActive(false);
        reverseGear?.SetActive(false);
        // The comparisons are exact, so the control has to land precisely on 0 or 1: 0.99 still
        // shows park.
        if (value == 1f) reverseGear?.SetActive(true);
        else if (value == 0f) frontGear?.SetActive(true);
        else parkGear?.SetActive(true);
    }
}

/// <summary>
/// The reversing sensor: while the bus reverses with its engine running, rays from points at its
/// front and back measure the distance to obstacles, and a beep repeats faster the closer they are.
/// </summary>
public class SensorPark : Behaviour
{
    public int mask = Physics.DefaultRaycastLayers;
    public CarController? carController;
    public Transform[] front = Array.Empty<Transform>();
    public Transform[] back = Array.Empty<Transform>();
    /// <summary>
    /// Length of each ray and also the scale for the ratios and the beep interval, so raising it
    /// both widens the range and slows the beeps at a given distance.
    /// </summary>
    public float distanceNormal = 5f;
    /// <summary>
    /// Shortest time between beeps, in seconds; it keeps the interval from reaching zero at the
    /// bumper.
    /// </summary>
    public float minWaitTime = 0.1f;
    public float oldPitchValue = 0.5f;
    public float distanceSensor, distanceFront, distanceBack;
    /// <summary>
    /// 1 means clear and 0 means touching. They start at 1 so that SensorUI shows a clear side
    /// before the first measurement.
    /// </summary>
    public float ratioFront = 1f, ratioBack = 1f;
    [NonSerialized] public AudioSource? audioSource;
    public AudioClip? audioClip;
    public float waitTime = 1f;
    public float _time;

    public const string OutsideGroup = "ReverseSensorExt", InsideGroup = "ReverseSensorInt";

    AudioMixerGroup? outside, inside;
    CarCamera? cam;
    Action? toInside, toOutside;
    /// <summary>
    /// Reused by each cast to avoid allocating per frame. It limits one ray to eight hits, and the
    /// bus's own colliders take up places too.
    /// </summary>
    readonly RaycastHit[] hits = new RaycastHit[8];
    /// <summary>
    /// Finished meter texts indexed by whole metres and shared by all sensors, so the display
    /// builds each string once instead of every frame.
    /// </summary>
    static readonly string[] meterTexts = new string[64];

    /// <summary>Beeps played so far.</summary>
    public int BeepCount { get; private set; }

    protected override void Start()
    {
        carController = GetComponent<CarController>();
        var clip = audioClip;
        audioSource = GameObject.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Clip = clip; });
        // The beep has separate mixer groups for outside and inside the bus. It starts on the
        // outside one and follows the camera's first-person events; without a mixer there is no
        // routing and nothing to unsubscribe.
        if (carController?.AudioMixer != null)
        {
            outside = carController.FindMixerGroup(OutsideGroup);
            inside = carController.FindMixerGroup(InsideGroup);
            audioSource.OutputAudioMixerGroup = outside;
            cam = GameManager.ins?.carCamera;
            if (cam != null)
            {
                toInside = () => { if (audioSource != null) audioSource.OutputAudioMixerGroup = inside; };
                toOutside = () => { if (audioSource != null) audioSource.OutputAudioMixerGroup = outside; };
                cam.OnFirstPersonEnabled.AddListener(toInside);
                cam.OnFirstPersonDisabled.AddListener(toOutside);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (cam == null) return;
        if (toInside != null) cam.OnFirstPersonEnabled.RemoveListener(toInside);
        if (toOutside != null) cam.OnFirstPersonDisabled.RemoveListener(toOutside);
    }

    protected override void LateUpdate()
    {
        var car = carController;
        if (car == null || audioSource == null) return;
        // Direction -1 is reverse. Any other direction, or a stopped engine, silences the beep and
        // leaves the last measured distances in the fields.
        if (car.Direction != -1 || !car.EngineRunning)
        {
            if (audioSource.IsPlaying) audioSource.Stop();
            return;
        }
        distanceFront = Nearest(front);
        distanceBack = Nearest(back);
        ratioFront = Mathx.Clamp01(distanceFront / distanceNormal);
        ratioBack = Mathx.Clamp01(distanceBack / distanceNormal);
        distanceSensor = MathF.Min(distanceFront, distanceBack);

        audioSource.Enabled = true;
        // The interval in seconds is the nearest distance as a share of the range: 2 m of 5 m
        // gives 0.4 s, and 0.3 m gives 0.06 s, which is raised to 0.1 s. With nothing in range it
        // is 1 s.
        waitTime = distanceSensor / distanceNormal;
        if (waitTime <= minWaitTime) waitTime = minWaitTime;
        _time += Time.DeltaTime;
        if (_time > waitTime)
        {
            audioSource.Play();
            BeepCount++;
            _time = 0f;
        }
    }

    /// <summary>The shortest ray distance over the points (the ray length when nothing is hit).</summary>
    float Nearest(Transform[] points)
    {
        float best = distanceNormal;
        foreach (var p in points)
        {
            if (p == null) continue;
            float d = Cast(p.Position, p.Forward);
            if (d < best) best = d;
        }
        return best;
    }

    float Cast(Vector3 origin, Vector3 dir)
    {
        // Collects several hits rather than just the nearest, because the nearest may belong to
        // the bus itself and would hide the obstacle behind it. Triggers are ignored, so invisible
        // zones do not count as obstacles.
        int n = Physics.RaycastNonAlloc(new Ray(origin, dir), hits, distanceNormal, mask, QueryTriggerInteraction.Ignore);
        float best = distanceNormal;
        var own = Transform;
        for (int i = 0; i < n; i++)
        {
            // the bus's own box is not an obstacle
            if (hits[i].Collider.Transform.IsChildOf(own)) continue;
            if (hits[i].Distance < best) best = hits[i].Distance;
        }
        return best;
    }

    /// <summary>"2m" for the nearest obstacle behind, empty when nothing is within range.</summary>
    public string GetBackDistanceMeter()
    {
        // Nearest returns exactly distanceNormal when no ray hits, so this comparison must include
        // equality.
        if (distanceBack >= distanceNormal) return "";
        // Rounded to whole metres, so 2.4 gives "2m". The clamp keeps the index inside the text
        // cache, which ends at 63, if the range is ever set longer.
        int m = Math.Clamp(Mathx.RoundToInt(distanceBack), 0, meterTexts.Length - 1);
        return meterTexts[m] ??= m.ToString(CultureInfo.InvariantCulture) + "m";
    }
}

/// <summary>The reversing sensor on screen: the bus outline tinted by the distances and a meter behind.</summary>
public class SensorUI : Behaviour
{
    public GameObject? mainObject;
    /// <summary>0: a clear side; 1: an obstacle at the bumper.</summary>
    public Color[] color = { Color.Hex("#3CCB6A"), Color.Hex("#E0342B") };
    public Image? imageBack, imageFront;
    public Image[] meterImages = Array.Empty<Image>();
    public Text? meterText;
    public SensorPark? sensorPark;

    CarController? car;

    protected override void Start()
    {
        var gm = GameManager.ins;
        // Prefers the sensor on the current drive's bus and searches the scene only when that
        // gives none.
        sensorPark = gm?.carObject?.GetComponent<SensorPark>() ?? FindObjectOfType<SensorPark>();
        car = gm?.carController ?? sensorPark?.GetComponent<CarController>();
    }

    protected override void LateUpdate()
    {
        var s = sensorPark;
        if (car == null || !car || s == null || !s) return;
        if (car.Direction != -1)
        {
            // Out of reverse the sensor component is switched off and the display is hidden and
            // emptied, so that no old meter reading shows when reverse is next engaged.
            s.Enabled = false;
            mainObject?.SetActive(false);
            foreach (var m in meterImages) if (m != null) m.FillAmount = 0f;
            return;
        }
        s.Enabled = true;
        mainObject?.SetActive(true);
        // The ratio runs from 0 at the bumper to 1 when clear, so the obstacle colour comes first.
        // The color array needs both entries.
        if (imageBack != null) imageBack.Color = Color.Lerp(color[1], color[0], s.ratioBack);
        if (imageFront != null) imageFront.Color = Color.Lerp(color[1], color[0], s.ratioFront);
        foreach (var m in meterImages)
        {
            if (m == null) continue;
            if (meterText != null) meterText.Value = s.GetBackDistanceMeter();
            // The fill grows as the gap shrinks: an obstacle at 1 m of 5 m has ratio 0.2 and fills
            // 0.8 of the image.
            m.FillAmount = 1f - s.ratioBack;
        }
    }
}

/// <summary>A simpler parking sensor: the alarm sound's pitch rises when an obstacle is close.</summary>
public class ParkSensor : Behaviour
{
    public int mask = Physics.DefaultRaycastLayers;
    public Transform[] front = Array.Empty<Transform>();
    public Transform[] back = Array.Empty<Transform>();
    public float distanceNormal = 5f;
    public float distanceAlarm = 2.5f;
    public float pitchNormal = 1f;
    public float pitchAlarm = 1.2f;
    public float distanceSensor, distanceFront, distanceBack;
    public float ratioFront, ratioBack;
    public AudioSource? parkSensor;

    protected override void FixedUpdate()
    {
        distanceFront = Nearest(front);
        distanceBack = Nearest(back);
        // Measured from the alarm distance rather than from zero: with 2.5 and 5, an obstacle at
        // 3.75 m gives 0.5.
        ratioFront = Mathx.InverseLerp(distanceAlarm, distanceNormal, distanceFront);
        ratioBack = Mathx.InverseLerp(distanceAlarm, distanceNormal, distanceBack);
        distanceSensor = MathF.Min(distanceFront, distanceBack);
        // The pitch jumps between two values instead of sliding, and an obstacle at exactly
        // distanceAlarm already gets the alarm pitch.
        if (parkSensor != null) parkSensor.Pitch = distanceSensor > distanceAlarm ? pitchNormal : pitchAlarm;
    }

    float Nearest(Transform[] points)
    {
        float best = distanceNormal;
        foreach (var p in points)
        {
            if (p == null) continue;
            // Takes the ray's first hit whatever it belongs to; only the mask and the trigger
            // setting filter it.
            if (Physics.Raycast(p.Position, p.Forward, out var hit, distanceNormal, mask, QueryTriggerInteraction.Ignore) && hit.Distance < best) best = hit.Distance;
        }
        return best;
    }
}
