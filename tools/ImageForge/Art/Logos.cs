namespace ImageForge.Art;

public static class Logos
{
    public static IEnumerable<Job> Jobs() { yield break; }
}
