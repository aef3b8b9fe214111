namespace ImageForge.Art;

public static class Scenes
{
    public static IEnumerable<Job> Jobs() { yield break; }
}
