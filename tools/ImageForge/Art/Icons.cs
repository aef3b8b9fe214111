namespace ImageForge.Art;

public static class Icons
{
    public static IEnumerable<Job> Jobs() { yield break; }
}
