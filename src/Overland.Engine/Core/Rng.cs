namespace Overland.Engine;

/// <summary>
/// The engine's random source. Each thread draws from its own generator: a shared one used from
/// two threads at once breaks for good (it then returns zeros), and the game's workers and the
/// tests' parallel hosts draw too. The game's own draws all come from the main thread.
/// </summary>
public static class Rng
{
    [ThreadStatic] static Random? threadRandom;

    static Random random => threadRandom ??= new Random();

    /// <summary>Seeds the calling thread's generator.</summary>
    public static void Seed(int seed) => threadRandom = new Random(seed);

    /// <summary>A whole number in [min, max); an empty range gives min.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A real number in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // draw on a closed interval: 2^24 + 1 equally likely steps
        int k = random.Next(0, (1 << 24) + 1);
        float t = k / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A real number in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    public static System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f), a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(1 - z * z);
            return new System.Numerics.Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }
}
