using Overland.Engine.Vehicles;

namespace Overland;

/// <summary>
/// The base of the menu's screens: showing one applies its camera preset to the orbit camera,
/// hiding it puts the start pose back and lets the camera turn again. <see cref="Enable"/> and
/// <see cref="Disable"/> run on the show and hide events of the screen's element.
/// </summary>
public abstract class BaseScreen<T> : Singleton<T> where T : BaseScreen<T>
{
    /// <summary>The camera turns by itself while the screen is shown.</summary>
    public bool cameraRotate;
    public float cameraHorizontal = 90f;
    public float cameraVertical;
    public bool changeCameraOffset;
    public Vector3 cameraOffset;
    public OrbitCamera? cameraOrbit;

    public override void InitInstance()
    {
        base.InitInstance();
        cameraOrbit = UIManager.ins?.cameraOrbit;
    }

    /// <summary>The screen is shown: its camera preset.</summary>
    public virtual void Enable()
    {
        if (cameraOrbit != null) cameraOrbit.AutoRotate = cameraRotate;
        var ui = UIManager.ins;
        if (ui == null) return;
        if (changeCameraOffset) ui.SetCamera(cameraOffset, cameraHorizontal, cameraVertical);
        else ui.SetCamera(cameraHorizontal, cameraVertical);
    }

    /// <summary>The screen is hidden: the start pose, and the camera turns again.</summary>
    public virtual void Disable()
    {
        UIManager.ins?.SetCameraStart();
        if (cameraOrbit != null) cameraOrbit.AutoRotate = true;
    }
}
