namespace Overland;

/// <summary>Driver avatars and company logos.</summary>
public class AvatarManager : Singleton<AvatarManager>
{
}
