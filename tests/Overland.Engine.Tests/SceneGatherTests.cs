/*
 * Builds small scenes under a headless host, changes what is active, enabled or destroyed, and
 * compares the names the engine's gather calls return with the expected ones. Bodies are gathered
 * whatever their active or enabled state, while particle systems need an active object but not an
 * enabled component. In both tests a step runs between the Destroy calls and the first gather.
 */
namespace Overland.Tests;

/// <summary>
/// Whole-scene passes (a world shift) read the bodies and particle systems of a scene from lists
/// the engine keeps, instead of walking every object: they must find what a walk would find.
/// </summary>
public class SceneGatherTests
{
    /// <summary>
    /// Sorting makes the comparison independent of list order, and repeated names are kept, so a
    /// copied object shows up twice.
    /// </summary>
    static string Names<T>(List<T> found) where T : Component => string.Join(",", found.Select(c => c.GameObject.Name).Order());

    [Fact]
    public void Bodies_of_a_scene_are_found_active_or_not_and_destroyed_ones_are_not()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        new GameObject("moving", root.Transform).AddComponent<Rigidbody>();
        var hidden = new GameObject("hidden", root.Transform);
        new GameObject("underHidden", hidden.Transform).AddComponent<Rigidbody>();
        hidden.SetActive(false);
        var off = new GameObject("switchedOff").AddComponent<Rigidbody>();
        off.Enabled = false;
        var gone = new GameObject("gone");
        gone.AddComponent<Rigidbody>();
        var goneBody = new GameObject("goneBody");
        var body = goneBody.AddComponent<Rigidbody>();
        var kept = new GameObject("elsewhere");
        kept.AddComponent<Rigidbody>();
        // Moves this object out of the scene of root, so its body must appear only when its own
        // scene is asked for.
        EngineObject.DontDestroyOnLoad(kept);
        EngineObject.Destroy(gone);
        EngineObject.Destroy(body);
        host.Step();

        var found = new List<Rigidbody>();
        Physics.GetBodies(root.Scene, found);
        Assert.Equal("moving,switchedOff,underHidden", Names(found));
        // The list is reused without clearing: the call has to replace the earlier three bodies,
        // or their names would still be here.
        Physics.GetBodies(kept.Scene, found);
        Assert.Equal("elsewhere", Names(found));
        // a copy is found as well
        EngineObject.Instantiate(root);
        // No step has run since the copy was made, so its bodies must be listed at once, including
        // the one under the inactive child. The body outside root is not copied and stays single.
        Physics.GetBodies(root.Scene, found);
        Assert.Equal("moving,moving,switchedOff,underHidden,underHidden", Names(found));
    }

    [Fact]
    public void Particle_systems_of_a_scene_are_found_on_active_objects_only()
    {
        using var host = new HeadlessHost();
        var rain = new GameObject("rain");
        rain.AddComponent<ParticleSystem>();
        var paused = new GameObject("paused").AddComponent<ParticleSystem>();
        paused.Enabled = false;
        var hidden = new GameObject("hidden");
        new GameObject("underHidden", hidden.Transform).AddComponent<ParticleSystem>();
        hidden.SetActive(false);
        var gone = new GameObject("gone");
        gone.AddComponent<ParticleSystem>();
        EngineObject.Destroy(gone);
        host.Step();

        var found = new List<ParticleSystem>();
        ParticleSystem.GetActive(rain.Scene, found);
        Assert.Equal("paused,rain", Names(found));
        // Reactivating the parent must bring the child's system back without a step in between.
        hidden.SetActive(true);
        ParticleSystem.GetActive(rain.Scene, found);
        Assert.Equal("paused,rain,underHidden", Names(found));
    }
}
