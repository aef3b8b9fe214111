using Overland.Engine.UI;

namespace Overland;

/// <summary>The yes/close dialog "DialogBox": a question whose yes button runs the asker's action, then closes.</summary>
public class DialogBox : Singleton<DialogBox>
{
    public Text? txtHeader;
    public Text? txtMessage;
    public Button? btnYes;

    /// <summary>Asks: the yes button runs <paramref name="yesAction"/> and closes the dialog.</summary>
    public void Show(Action yesAction, string message, string header)
    {
        if (btnYes != null)
        {
            btnYes.OnClick.RemoveAllListeners();
            btnYes.OnClick.AddListener(yesAction);
            btnYes.OnClick.AddListener(Close);
        }
        ShowMessage(message, header);
    }

    public void ShowMessage(string message, string? header)
    {
        if (string.IsNullOrEmpty(header)) header = Localization.Get("Warning");
        if (txtHeader != null) txtHeader.Value = header;
        if (txtMessage != null) txtMessage.Value = message;
        MenuScreens.Show(MenuScreens.DialogBox);
    }

    public void Close() => MenuScreens.Hide(MenuScreens.DialogBox);
}
