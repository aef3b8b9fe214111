/*
 * Measures the cost of appending one synthetic frame to a DrawCapture, using made-up Raylib
 * handles and zeroed native tables instead of loaded assets. Setup builds these inputs once,
 * NewCapture opens a fresh capture before each iteration, and RecordDriveFrame then appends the
 * same frame to it 400 times. Cleanup frees the tables only at the end, because shader and
 * material hold raw pointers into them.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Overland.Engine.Backend;
using Raylib_cs;

namespace Overland.Bench;

/// <summary>
/// What recording costs the game's main thread: one frame shaped like a highway drive's (about 700
/// uniforms, 100 mesh draws, 11 instanced draws, 140 glyph quads, 30 panels) appended to a capture.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(400)]
public unsafe class DrawCaptureBench
{
    DrawCapture capture = null!;
    Raylib_cs.Shader shader;
    Raylib_cs.Mesh mesh;
    Raylib_cs.Material material;
    Raylib_cs.Font font;
    Raylib_cs.Texture2D atlas;
    Matrix4x4* transforms;
    int* locs;
    MaterialMap* maps;
    long tick;

    [GlobalSetup]
    public void Setup()
    {
        // Native memory is not moved by the garbage collector, so the pointers copied into shader
        // and material stay valid until Cleanup.
        locs = (int*)NativeMemory.AllocZeroed(32, sizeof(int));
        maps = (MaterialMap*)NativeMemory.AllocZeroed(12, (nuint)sizeof(MaterialMap));
        // These 20 matrices must cover the instance count that RecordDriveFrame passes to
        // DrawMeshInstanced.
        transforms = (Matrix4x4*)NativeMemory.AllocZeroed(20, (nuint)sizeof(Matrix4x4));
        shader = new Raylib_cs.Shader { Id = 3, Locs = locs };
        mesh = new Raylib_cs.Mesh { VaoId = 5, VertexCount = 3, TriangleCount = 1 };
        material = new Raylib_cs.Material { Shader = shader, Maps = maps };
        atlas = new Raylib_cs.Texture2D { Id = 7, Width = 512, Height = 512 };
        font = new Raylib_cs.Font { Texture = new Raylib_cs.Texture2D { Id = 2 } };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NativeMemory.Free(locs);
        NativeMemory.Free(maps);
        NativeMemory.Free(transforms);
    }

    [IterationSetup]
    public void NewCapture()
    {
        // The 64 MiB capacity is shared by an iteration's 400 frames, about 167,000 bytes each, so
        // weigh it again when InvocationCount or the frame grows.
        capture = new DrawCapture(Path.Combine(Path.GetTempPath(), "overland-bench.cap"), 0f, 1e9f, 1280, 720, 1, 2, capacityBytes: 64 << 20);
        capture.ShaderLoaded("vs", "fs", shader);
        capture.FrameStarting(0.0);
    }

    [Benchmark]
    public void RecordDriveFrame()
    {
        var c = capture;
        c.Call(DrawOp.BeginDrawing);
        c.BeginShaderMode(shader);
        var v = new Vector4(1, 2, 3, 4);
        var m = Matrix4x4.Identity;
        for (int i = 0; i < 100; i++)
        {
            // 16 is the byte size of the four floats in v, a local whose address can be taken
            // without pinning.
            for (int u = 0; u < 7; u++) c.ShaderValue(shader, u, ShaderUniformDataType.Vec4, 1, &v, 16);
            c.DrawMesh(mesh, material, m);
            if (i % 5 == 0) c.Call(DrawOp.DisableBackfaceCulling); else c.Call(DrawOp.EnableBackfaceCulling);
        }
        for (int i = 0; i < 11; i++) c.DrawMeshInstanced(mesh, material, transforms, 20);
        c.Call(DrawOp.EndShaderMode);
        c.Call(DrawOp.DrawRenderBatchActive);
        for (int i = 0; i < 30; i++) c.RectangleRounded(new Rectangle(i, i, 100, 40), 0.3f, 8, new Raylib_cs.Color(20, 30, 40, 200));
        for (int i = 0; i < 140; i++) c.TexturePro(atlas, new Rectangle(i, 0, 12, 16), new Rectangle(i * 10, 100, 12, 16), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        c.Call(DrawOp.EndDrawing);
        // NewCapture does not reset tick, so it keeps rising from one capture to the next.
        c.FrameEnded(tick += 16_000);
    }
}
