/*
 * Exercises the static random generator from two sides: eight threads that seed and draw at the
 * same time, and one thread that replays its own sequence. In both tests a thread seeds Rng before
 * it draws, so its numbers depend on its own seed alone.
 */
using Overland.Engine;
using Xunit;

namespace Overland.Tests;

public class RngTests
{
    [Fact]
    public void Many_threads_drawing_at_once_leave_every_thread_a_working_generator()
    {
        // a seeded generator shared between threads that draw together ends up giving only zeros
        Rng.Seed(7);
        const int threads = 8, draws = 200_000;
        var zeros = new int[threads];
        var all = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // Gives each lambda its own copy; t is shared by the closures and could have moved on,
            // even to 8, before a thread reads it.
            int me = t;
            all[t] = new Thread(() =>
            {
                Rng.Seed(100 + me);
                for (int i = 0; i < draws; i++) if (Rng.Range(0, 1 << 30) == 0) zeros[me]++;
            });
        }
        foreach (var th in all) th.Start();
        foreach (var th in all) th.Join();
        // About one draw in 2^30 is zero by chance, so ten in 200,000 means a broken generator.
        Assert.All(zeros, z => Assert.True(z < 10, z + " zeros"));
        // and the calling thread's generator still varies
        var seen = new HashSet<int>();
        for (int i = 0; i < 100; i++) seen.Add(Rng.Range(0, 1000));
        Assert.True(seen.Count > 50);
    }

    [Fact]
    public void A_seed_repeats_the_draws_of_the_calling_thread()
    {
        Rng.Seed(42);
        var first = new float[20];
        for (int i = 0; i < first.Length; i++) first[i] = Rng.Value;
        Rng.Seed(42);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], Rng.Value);
    }
}
