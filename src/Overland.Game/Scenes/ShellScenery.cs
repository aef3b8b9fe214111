/*
 * Builds static scenery from coloured boxes and cylinders, entirely in code. AddTerminal and
 * AddRoad each fill one MeshBuilder and hand the result to SceneKit as a single mesh, so a bus or
 * tree is baked into it and cannot be moved separately. AddBus only appends to the builder it is
 * given, so its caller must build and add the mesh. Shapes stand on y = 0, and thin layers are
 * raised by small steps so that their faces do not coincide.
 */
namespace Overland;

/// <summary>Simple scenery for the scene shells: a terminal with a bus, and a stretch of road.</summary>
public static class ShellScenery
{
    public static void AddTerminal()
    {
        var mb = new MeshBuilder();
        // forecourt and kerbs
        mb.Box(new Vector3(0, 0.05f, 0), new Vector3(40, 0.1f, 24), SceneKit.Concrete);
        mb.Box(new Vector3(0, 0.11f, -4), new Vector3(36, 0.02f, 0.3f), UiTheme.OffWhite);
        // terminal building with a canopy
        mb.Box(new Vector3(0, 3f, 9), new Vector3(30, 6, 6), Color.Hex("#E8E1D0"), Color.Hex("#D9D0BC"), Color.Hex("#D9D0BC"));
        mb.Box(new Vector3(0, 6.3f, 9), new Vector3(31, 0.6f, 6.6f), UiTheme.DeepBlue);
        mb.Box(new Vector3(0, 4.2f, 4.5f), new Vector3(28, 0.3f, 5), UiTheme.Teal);
        // Seven pillars from x = -13.5 to 13.5. Each is centred at 2.1 and 4.2 high, so it rises
        // from 0 into the canopy slab, which spans 4.05 to 4.35.
        for (int i = -3; i <= 3; i++) mb.Box(new Vector3(i * 4.5f, 2.1f, 2.4f), new Vector3(0.3f, 4.2f, 0.3f), Color.Hex("#8D99AE"));
        for (int i = -6; i <= 6; i++) mb.Box(new Vector3(i * 2.2f, 3.2f, 5.98f), new Vector3(1.6f, 2.2f, 0.05f), Color.Hex("#9CC7E0"));
        // a parked bus
        AddBus(mb, new Vector3(-2, 0, -1), UiTheme.Red);
        AddBus(mb, new Vector3(7, 0, -1), UiTheme.Teal);
        // trees
        for (int i = 0; i < 14; i++)
        {
            float a = i * 0.45f;
            var p = new Vector3(-30 + i * 4.6f, 0, 20 + (i % 3) * 3);
            mb.Cylinder(p + new Vector3(0, 1.2f, 0), 0.25f, 2.4f, 6, Color.Hex("#7A5230"));
            // At places, turns and scales the unit box, and Reset ends that placement, so the
            // shapes added next use plain coordinates again. The crown spans 2.1 to 4.5 and
            // overlaps the 2.4 high trunk, leaving no gap.
            mb.At(p + new Vector3(0, 3.3f, 0), Rot.Euler(0, a * 57f, 0), new Vector3(1.8f, 2.4f, 1.8f)).Box(Vector3.Zero, Vector3.One, Color.Hex("#4F7F3A")).Reset();
        }
        SceneKit.AddMesh("Terminal", mb.Build("Terminal"));
    }

    /// <summary>
    /// The point given is on the ground under the middle of the bus, whose front faces +Z. The
    /// livery band and side glass are slightly wider than the 2.5 body (2.52 and 2.54), so they
    /// show on its sides instead of being hidden inside it.
    /// </summary>
    public static void AddBus(MeshBuilder mb, Vector3 at, Color livery)
    {
        var body = Color.Hex("#F1EFE8");
        mb.Box(at + new Vector3(0, 1.9f, 0), new Vector3(2.5f, 2.8f, 12), body, body, Color.Hex("#555555"));
        mb.Box(at + new Vector3(0, 1.2f, 0), new Vector3(2.52f, 0.6f, 12.02f), livery);
        mb.Box(at + new Vector3(0, 2.5f, 0.2f), new Vector3(2.54f, 0.9f, 10.5f), Color.Hex("#2B3A4A"));
        mb.Box(at + new Vector3(0, 2.2f, 6.0f), new Vector3(2.3f, 1.4f, 0.05f), Color.Hex("#2B3A4A"));
        foreach (float z in new[] { -4f, 3.8f })
            foreach (float x in new[] { -1.15f, 1.15f })
                mb.At(at + new Vector3(x, 0.5f, z), Rot.Euler(0, 0, 90)).Cylinder(Vector3.Zero, 0.5f, 0.35f, 12, Color.Hex("#222222"), Color.Hex("#888888")).Reset();
    }

    public static void AddRoad()
    {
        var mb = new MeshBuilder();
        mb.BoxAlongZ(new Vector3(0, 0.02f, 300), new Vector3(12, 0.04f, 800), 8f, SceneKit.Asphalt, SceneKit.Asphalt, SceneKit.Asphalt);
        for (int i = 0; i < 160; i++)
        {
            float z = -90 + i * 5f;
            // Dashes are 2.5 long on a step of 5, so the gaps match them. Their underside is at
            // 0.04, exactly the top of the asphalt.
            mb.Box(new Vector3(-2, 0.05f, z), new Vector3(0.15f, 0.02f, 2.5f), UiTheme.OffWhite);
            mb.Box(new Vector3(2, 0.05f, z), new Vector3(0.15f, 0.02f, 2.5f), UiTheme.OffWhite);
        }
        var rail = Color.Hex("#9AA0A6");
        mb.BoxAlongZ(new Vector3(-5.8f, 0.05f, 300), new Vector3(0.15f, 0.02f, 800), 8f, UiTheme.Yellow, UiTheme.Yellow, UiTheme.Yellow);
        mb.BoxAlongZ(new Vector3(5.8f, 0.05f, 300), new Vector3(0.15f, 0.02f, 800), 8f, UiTheme.OffWhite, UiTheme.OffWhite, UiTheme.OffWhite);
        mb.BoxAlongZ(new Vector3(-6.4f, 0.3f, 300), new Vector3(0.3f, 0.6f, 800), 8f, rail, rail, rail);
        mb.BoxAlongZ(new Vector3(6.4f, 0.3f, 300), new Vector3(0.3f, 0.6f, 800), 8f, rail, rail, rail);
        AddBus(mb, new Vector3(2, 0, 0), UiTheme.Red);
        for (int i = 0; i < 40; i++)
        {
            float z = i * 20f;
            // Even trees go left and odd ones right, 14 to 22 from the centre, scattered without a
            // random source so each build is the same: i = 1 gives 14 + 7 = 21, and i = 2 gives
            // -(14 + 5) = -19.
            float x = (i % 2 == 0 ? -1 : 1) * (14 + (i * 7 % 9));
            mb.Cylinder(new Vector3(x, 1.5f, z), 0.3f, 3f, 6, Color.Hex("#7A5230"));
            mb.At(new Vector3(x, 4.2f, z), Rot.Euler(0, i * 23, 0), new Vector3(2.4f, 3f, 2.4f)).Box(Vector3.Zero, Vector3.One, Color.Hex("#4F7F3A")).Reset();
        }
        SceneKit.AddMesh("Road", mb.Build("Road"));
    }
}
