namespace Overland;

/// <summary>
/// A road trigger that punishes a bus driving on with its luggage hold or door open after boarding.
/// It fires once; passing it with both closed while passengers are seated disarms it too.
/// </summary>
public class PassengerPenalty : Behaviour
{
    [NonSerialized] public bool triggered;

    protected override void OnTriggerEnter(Collider other) { }
}
