namespace ImageForge.Art;

public static class Avatars
{
    public static IEnumerable<Job> Jobs() { yield break; }
}
