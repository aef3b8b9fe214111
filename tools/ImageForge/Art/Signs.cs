namespace ImageForge.Art;

public static class Signs
{
    public static IEnumerable<Job> Jobs() { yield break; }
}
