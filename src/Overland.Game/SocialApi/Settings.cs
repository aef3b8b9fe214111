namespace Vorn.SocialApi;

/// <summary>
/// The identifiers the social service issued to the game and the shared secret that signs its
/// requests, authored at "Settings/SocialSettings". Only the Android fields are read, on every
/// platform. The secret is never sent: it is only hashed into the signature.
/// </summary>
public class Settings : Overland.DataAsset
{
    public const string SettingsPath = "Settings/SocialSettings";

    public string clientAndroidID = "";
    public string clientIosID = "";
    public string clientSecretAndroid = "";
    public string clientSecretIos = "";
    public string gameCode = "";

    public string ClientAndroidID => clientAndroidID;
    public string ClientIosID => clientIosID;
    public string ClientSecretAndroid => clientSecretAndroid;
    public string ClientSecretIos => clientSecretIos;
    public string GameCode => gameCode;
}
