using Overland.Engine.Vehicles;
using xLib.Asset;

namespace Overland;

/// <summary>
/// The garage's display bus: its wheel slots (front two first) and accessory mounts, changed as the
/// shops preview their items. Decals have no look on the display.
/// </summary>
public class MenuCar : Behaviour
{
    /// <summary>Front wheels on display are shown steered by this many degrees.</summary>
    public const float FrontSteer = -30f;

    public List<Transform> wheelModels = new();
    public Transform? ledScreenTop, ledScreenBottom;
    public GameObject? wifi, multimedia;

    protected override void Awake()
    {
        wheelModels.Clear();
        var group = Transform.Find("Wheel Models");
        if (group != null) for (int i = 0; i < group.ChildCount; i++) wheelModels.Add(group.GetChild(i));
        else
        {
            // our buses keep their wheel models on the car controller, front axle first
            var car = GetComponent<CarController>();
            if (car != null) foreach (var w in car.Wheels) if (w.WheelModel != null) wheelModels.Add(w.WheelModel);
        }
        ledScreenTop = GameObject.FindChild("LedScreenTop")?.Transform;
        ledScreenBottom = GameObject.FindChild("LedScreenBottom")?.Transform;
        wifi = GameObject.FindChild("Wifi");
        multimedia = GameObject.FindChild("Multimedia");
    }

    /// <summary>Every wheel slot takes the item's rim: its own in front (steered), its back rim behind, mirrored on the left.</summary>
    public void ChangeWheels(int wheelId)
    {
        if (DBAsset.ins?.GetWheels()?.GetByID(wheelId) is not AssetWheel item || !item) return;
        for (int i = 0; i < wheelModels.Count; i++)
        {
            var slot = wheelModels[i];
            for (int c = slot.ChildCount - 1; c >= 0; c--) DestroyImmediate(slot.GetChild(c).GameObject);
            bool front = i < 2;
            var source = front ? item.GameObject : item.backWheel ?? item.GameObject;
            var rim = Instantiate(source, slot.Position, slot.Rotation, slot);
            BusParts.DressWheel(rim, item, !front);
            if (front) rim.Transform.LocalEulerAngles = new Vector3(0, FrontSteer, 0);
            rim.Transform.LocalScale = Vector3.One;
            if (slot.LocalPosition.X < 0f)
            {
                var s = rim.Transform.LocalScale;
                rim.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
            }
        }
    }

    /// <summary>Fits one accessory: an LED sign in its mount (replacing the one there), the TV or the Wi-Fi.</summary>
    public void SetCustomization(int id)
    {
        if (DBAsset.ins?.GetCustomization()?.GetByID(id) is not AssetCustomization item || !item) return;
        switch (item.type)
        {
            case AssetCustomization.Type.LedScreen_Bottom: FitScreen(item, ledScreenBottom); break;
            case AssetCustomization.Type.LedScreen_Top: FitScreen(item, ledScreenTop); break;
            case AssetCustomization.Type.Tv: multimedia?.SetActive(true); break;
            case AssetCustomization.Type.WiFi: wifi?.SetActive(true); break;
            case AssetCustomization.Type.Plate: break;
        }
    }

    void FitScreen(AssetCustomization item, Transform? mount)
    {
        if (mount == null) return;
        Clear(mount);
        var sign = Instantiate(item.GameObject, mount.Position, mount.Rotation, mount);
        BusParts.DressCustomization(sign, item, mount);
    }

    public void DeleteAllCustomizations()
    {
        Clear(ledScreenTop);
        Clear(ledScreenBottom);
        multimedia?.SetActive(false);
        wifi?.SetActive(false);
    }

    static void Clear(Transform? mount)
    {
        if (mount == null) return;
        for (int c = mount.ChildCount - 1; c >= 0; c--) DestroyImmediate(mount.GetChild(c).GameObject);
    }

    public void RemoveDecals() { }
    public void ChangeDecal(AssetDecal decal) { }

    /// <summary>The number of LED signs fitted now (for the shops' checks).</summary>
    public int ScreenCount => (ledScreenTop?.ChildCount ?? 0) + (ledScreenBottom?.ChildCount ?? 0);
}
