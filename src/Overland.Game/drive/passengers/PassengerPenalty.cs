namespace Overland;

/// <summary>
/// A road trigger that punishes a bus driving on with its luggage hold or door open after boarding.
/// It fires once; passing it with both closed while passengers are seated disarms it too. Before
/// boarding and during a rest stop it stays armed.
/// </summary>
public class PassengerPenalty : Behaviour
{
    [NonSerialized] public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = GameManager.ins;
        if (other.GameObject.Tag != "Player" || triggered || gm == null || !gm.PassengersSat) return;
        triggered = true;
        var body = gm.vehicleBody;
        bool hold = body != null && body.baggageOpened, door = body != null && body.doorOpened;
        string[] remarks;
        string info;
        if (hold && door) { remarks = PassengerSpeech.baggageAndDoorOpened; info = PassengerSpeech.baggageAndDoorOpenedInfo; }
        else if (hold) { remarks = PassengerSpeech.baggageOpened; info = PassengerSpeech.baggageOpenedInfo; }
        else if (door) { remarks = PassengerSpeech.doorOpened; info = PassengerSpeech.doorOpenedInfo; }
        else
        {
            GameObject.SetActive(false);
            return;
        }
        var hud = UIGame.ins;
        hud?.ShowPassenger(remarks.RandomItem());
        gm.OnPassengerPenalty();
        hud?.AddHapiness(-Player.HapinessValue, info);
        GameObject.SetActive(false);
    }
}
