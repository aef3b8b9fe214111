namespace Vorn.SocialApi;

/// <summary>The result envelope of every request of the social client.</summary>
public sealed class StatusResponse
{
    /// <summary>True only when the reply arrived and said so.</summary>
    public bool isSuccess;
    /// <summary>For developers and logs.</summary>
    public string messageDeveloper = "";
    /// <summary>For the player.</summary>
    public string messageUI = "";

    public static StatusResponse Failure(string message) => new() { isSuccess = false, messageDeveloper = message, messageUI = message };
}

/// <summary>The account requests of the social client.</summary>
public static class Auth
{
    public delegate void Callback(AuthResponse response);
    public delegate void Callback2(StatusResponse response);
}

/// <summary>The result of a login, a registration or a profile update.</summary>
public sealed class AuthResponse
{
    public StatusResponse status = new();
    public User user = new();

    /// <summary>The user record as the service sends it.</summary>
    public sealed class User
    {
        public int user_id;
        public string user_name = "";
        public string full_name = "";
        public string gender = "";
        public string email = "";
        public bool email_is_verified;
        public string first_name = "";
        public string last_name = "";
        public string birthday = "";
        public string country_code = "";
        public bool is_suspended;
        public bool is_online;
        public int num_of_profile_likes;
        public int num_of_feed_likes;
    }
}

/// <summary>The cloud copy of the player's progress.</summary>
public static class GameStatus
{
    public delegate void Callback(GameStatusResponse response);
}

/// <summary>The result of an upload or a download of the cloud copy.</summary>
public sealed class GameStatusResponse
{
    public StatusResponse status = new();
    public UserData? userData;

    public sealed class UserData
    {
        public int level;
        public int balance;
        public string data = "";
        public string updated_at = "";
    }
}
