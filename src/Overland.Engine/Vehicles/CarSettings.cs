namespace Overland.Engine.Vehicles;

/// <summary>How the player drives: keyboard and gamepad, or the touch controls of a phone.</summary>
public enum CarControlType { Mobile = 0, Keyboard = 1 }

/// <summary>
/// Control options shared by the cars that point to it: the control type, the automatic
/// gearbox, and which steering inputs are in use (tilting the device, an on-screen wheel).
/// The keyboard and a gamepad always work on the desktop.
/// </summary>
public sealed class CarSettings : EngineObject
{
    public CarControlType ControlType = CarControlType.Keyboard;
    public bool UseAutomaticGear = true;
    public bool UseTiltSteering;
    public bool UseSteeringWheel;

    public CarSettings() { Name = "CarSettings"; }
}
