namespace Overland.Engine.UI;

/// <summary>A clickable element. The full toolkit adds hover and pressed looks and pointer handling.</summary>
public class Button : Behaviour
{
    public EngineEvent OnClick = new();
    public bool Interactable = true;

    /// <summary>Presses the button as a click would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}
