namespace Overland.Tests;

/// <summary>
/// Stands in for the window's renderer after each frame: reads what a backend reads (the overlay
/// list, every renderer's mesh and bounds, the arrays of a mesh that changed since it last looked)
/// and keeps counts, so that a headless run walks the window's own per-frame path without a display.
/// </summary>
sealed class DrawRecorder
{
    // room for every mesh of a drive, so that the recorder itself allocates nothing as new pieces come
    readonly Dictionary<Mesh, int> seen = new(16384);
    public int OverlayCommands, Meshes, Uploads;

    public void Frame(EngineCore engine, int width = 1280, int height = 720)
    {
        var world = engine.Service<RenderWorld>();
        var overlay = world.BuildOverlay(width, height);
        OverlayCommands += overlay.Count;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            _ = r.WorldBounds;
            var mesh = r.CurrentMesh;
            if (mesh == null) continue;
            Meshes++;
            if (seen.TryGetValue(mesh, out int version) && version == mesh.Version) continue;
            // uploaded again: the backend copies the arrays
            _ = mesh.Vertices.Length + mesh.Normals.Length + mesh.UV.Length + mesh.Colors.Length;
            seen[mesh] = mesh.Version;
            Uploads++;
        }
    }
}
