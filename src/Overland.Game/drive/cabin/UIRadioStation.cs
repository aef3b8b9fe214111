using Overland.Engine.UI;

namespace Overland;

/// <summary>A station button of the radio's list: its label, and tuning to its station.</summary>
public class UIRadioStation : Behaviour
{
    public Text? txtRadioName;
    public Button? btnPlay;
    public int channelIndex;

    protected override void Start() => btnPlay?.OnClick.AddListener(PlayRadio);

    public void SetChannel(string name, int index)
    {
        if (txtRadioName != null) txtRadioName.Value = name;
        channelIndex = index;
    }

    public void PlayRadio() => UIRadio.ins?.ChangeRadio(channelIndex);
}
