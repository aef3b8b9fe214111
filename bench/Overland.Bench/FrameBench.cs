/*
 * Measures one host step over 1,000 objects that each carry a Mover, the first 200 of them also a
 * Waiter. Setup runs 120 frames beforehand, so the measured frames do not include creating the
 * objects.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Overland.Engine;

namespace Overland.Bench;

/// <summary>One headless frame with 1,000 behaviours that update and 200 running routines.</summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBench
{
    sealed class Mover : Behaviour
    {
        float t;
        protected override void Update()
        {
            t += Time.DeltaTime;
            Transform.LocalPosition = new System.Numerics.Vector3(MathF.Sin(t), 0, MathF.Cos(t));
        }
    }

    sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Each Waiter reuses its one wait object on every turn, so the loop creates no new ones.
        /// </summary>
        readonly WaitForSeconds wait = new(0.05f);
        public int Count;
        protected override void Start() => StartCoroutine(Loop());
        /// <summary>
        /// A turn takes the 0.05 s wait plus one further yield, which exercises both kinds of
        /// resumption.
        /// </summary>
        IEnumerator Loop() { while (true) { yield return wait; Count++; yield return null; } }
    }

    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("m" + i);
            go.AddComponent<Mover>();
            if (i < 200) go.AddComponent<Waiter>();
        }
        host.Steps(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();
}
