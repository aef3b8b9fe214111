namespace Overland;

/// <summary>A notch and safe-zone overlay for checking layouts (the menu builds it out).</summary>
public class PhoneMask : Behaviour
{
}
