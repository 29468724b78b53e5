/*
 * Times the game's full frame against a minimal raylib program that draws the same meshes, in one
 * window, level by level. Run opens the window and turns each level's figures into reports;
 * Measure drives the level and takes the timings. In each round Measure records one game frame's
 * draw list, hands it to BareProgram.Take, which copies it into raylib buffers, then times game
 * and bare frames in turn. Some iterations also redraw the unchanged game state with parts
 * switched off, so a part's cost comes out as a difference of medians. The window must be open
 * before a BareProgram is made and must outlive it, as its shader and meshes live in that window's
 * graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Platform.Backends;
using Platform.Prefs;
using TruckGame.App;
using TruckGame.State;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using PMesh = Platform.Mesh;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using Raylib_cs;

namespace Bench;

/// <summary>
/// A level's whole frame in a 1280×720 window against a bare window-library program that draws the same meshes
/// (the same triangles, in the same number of draws, with the same surface shader) and nothing else, one
/// frame of each in turn. The bare program copies the meshes the game drew into buffers of its own and draws
/// them the library's plain way; every 30 frames it takes the game's list again, as the truck drives on.
/// </summary>
public static unsafe class BareBench
{
    static readonly int[] Levels = { 1, 50, 97 };

    public static void Run(Report report)
    {
        if (BenchScene.NoDisplay("frame_ratio_vs_bare")) return;
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions(1280, 720, "bench", TargetFps: 0));
        var bare = new BareProgram();
        double worst = 0;
        foreach (int level in Levels)
        {
            var f = Measure(backend, bare, level);
            report($"frame_ms_game_level_{level}", f.Game, "ms");
            report($"frame_ms_bare_level_{level}", f.Bare, "ms");
            // Above 1 the game is the slower: medians of 6 ms and 4 ms give 1.5. The largest ratio
            // over the levels becomes the closing figure.
            report($"frame_ratio_vs_bare_level_{level}", f.Game / f.Bare, "x");
            // Where the difference goes: the game's update (frame minus a redraw), its widgets, and the scene
            // drawn by the game's renderer against the bare program.
            report($"frame_ms_update_level_{level}", f.Game - f.Redraw, "ms");
            // These are differences of separately taken medians, not timings of their own, so
            // noise can push a small one below zero.
            report($"frame_ms_widgets_level_{level}", f.Redraw - f.SceneOnly, "ms");
            report($"frame_ms_scene_over_bare_level_{level}", f.SceneOnly - f.Bare, "ms");
            report($"frame_ms_sky_level_{level}", f.SceneOnly - f.NoSky, "ms");
            report($"frame_ms_particles_lines_level_{level}", f.SceneOnly - f.NoParticles, "ms");
            report($"draw_calls_level_{level}", f.Draws, "meshes");
            report($"triangles_level_{level}", f.Triangles, "triangles");
            worst = Math.Max(worst, f.Game / f.Bare);
        }
        report("frame_ratio_vs_bare", worst, "x");
        bare.Dispose();
        backend.Dispose();
    }

    /// <summary>
    /// The doubles are medians in milliseconds. Redraw leaves out the game update, SceneOnly also
    /// the widgets, and NoSky and NoParticles are SceneOnly with one more thing left out, so they
    /// are to be subtracted from SceneOnly.
    /// </summary>
    readonly record struct Figures(double Game, double Bare, double Redraw, double SceneOnly, double NoSky, double NoParticles, int Draws, int Triangles);

    /// <summary>
    /// Runs 240 untimed frames, 4 s of game time, then 10 rounds of 30 timed pairs. That gives 300
    /// samples each for game and bare, and 100 for each of the redraw variants.
    /// </summary>
    static Figures Measure(RaylibBackend backend, BareProgram bare, int level)
    {
        using var engine = new Engine(backend, PreferenceStore.InMemory());
        BenchScene.OpenLevel(engine, level);
        for (int i = 0; i < 240; i++)
        {
            // Pressed once the level shows, as a player's hand would: the on-screen pedals then fade out.
            if (i == 5) Input.InjectKey(Key.W, true);
            engine.Frame(1f / 60f);
            backend.NextFrameDelta();
        }
        var scene = backend.SceneForBench!;
        var recorded = new List<(PMesh Mesh, Platform.Material Material, Matrix4x4 World, int Count)>();
        const int rounds = 10, perRound = 30;
        var game = new List<double>();
        var plain = new List<double>();
        var redraw = new List<double>();
        var sceneOnly = new List<double>();
        var noSky = new List<double>();
        var noParticles = new List<double>();
        int draws = 0, triangles = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Recording is on for this one untimed frame only, so the timed frames don't pay for
            // filling the list. The list is reused each round, which works because Take copies
            // what it needs before the next Clear.
            recorded.Clear();
            scene.Recorded = recorded;
            engine.Frame(1f / 60f);
            backend.NextFrameDelta();
            scene.Recorded = null;
            bare.Take(recorded, scene.LastViewProjection, scene.LastEye, backend.GpuForBench!);
            if (r == 0 && Environment.GetEnvironmentVariable("BENCH_DRAWS") is { Length: > 0 })
                foreach (var grp in recorded.GroupBy(x => x.Mesh.Name).OrderByDescending(g => g.Count()))
                    Console.WriteLine($"  {level} {grp.Key}: {grp.Count()} draws, {grp.Sum(x => x.Count / 3)} tris, {grp.Select(x => x.Material).Distinct().Count()} materials");
            // The game's picture needs a further untimed frame; the bare program's is only
            // requested here and is taken inside its next Frame call.
            if (r == 0 && Environment.GetEnvironmentVariable("BENCH_SHOT") is { Length: > 0 } dir)
            {
                engine.Frame(1f / 60f);
                backend.SaveScreenshot(Path.Combine(dir, $"game_{level}.png"));
                backend.NextFrameDelta();
                bare.Shot = $"bare_{level}.png";
            }
            // Overwritten each round, so the reported counts are those of the last round's
            // recorded frame.
            draws = backend.DrawnMeshes;
            triangles = backend.DrawnTriangles;
            for (int i = 0; i < perRound; i++)
            {
                // t1 both ends the game's span and starts the bare one, so the two samples lie
                // back to back and a slow spell of the machine tends to hit both.
                long t0 = Stopwatch.GetTimestamp();
                engine.Frame(1f / 60f);
                backend.NextFrameDelta();
                long t1 = Stopwatch.GetTimestamp();
                bare.Frame();
                long t2 = Stopwatch.GetTimestamp();
                game.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                plain.Add((t2 - t1) * 1000.0 / Stopwatch.Frequency);
                // Passes for i = 0, 3, ... 27, ten times a round.
                if (i % 3 != 0) continue;
                // The same frame again through the game's renderer, without a game update, then without widgets.
                long t3 = Stopwatch.GetTimestamp();
                backend.Draw(engine); backend.NextFrameDelta();
                long t4 = Stopwatch.GetTimestamp();
                backend.DrawsWidgets = false;
                backend.Draw(engine); backend.NextFrameDelta();
                backend.DrawsWidgets = true;
                long t5 = Stopwatch.GetTimestamp();
                redraw.Add((t4 - t3) * 1000.0 / Stopwatch.Frequency);
                sceneOnly.Add((t5 - t4) * 1000.0 / Stopwatch.Frequency);
                // ... and without its sky, its particles and its lines, one at a time.
                backend.DrawsWidgets = false;
                // Each switch is put back before the next variant is drawn, so a figure lacks only
                // what it is meant to lack. Leaving one off would also cheapen the game frames
                // timed after it.
                scene.DrawsSky = false;
                long t6 = Stopwatch.GetTimestamp();
                backend.Draw(engine); backend.NextFrameDelta();
                long t7 = Stopwatch.GetTimestamp();
                scene.DrawsSky = true; scene.DrawsParticles = scene.DrawsLines = false;
                backend.Draw(engine); backend.NextFrameDelta();
                long t8 = Stopwatch.GetTimestamp();
                scene.DrawsParticles = scene.DrawsLines = true;
                backend.DrawsWidgets = true;
                noSky.Add((t7 - t6) * 1000.0 / Stopwatch.Frequency);
                noParticles.Add((t8 - t7) * 1000.0 / Stopwatch.Frequency);
            }
        }
        Input.InjectKey(Key.W, false);
        return new Figures(Median(game), Median(plain), Median(redraw), Median(sceneOnly), Median(noSky), Median(noParticles), draws, triangles);
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle for an even count: index 150 of
    /// 300 values. The list must not be empty, or the index is out of range.
    /// </summary>
    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Nothing but the window library: its meshes, its draw call, the game's surface shader source.</summary>
    sealed class BareProgram : IDisposable
    {
        readonly RShader shader;
        readonly int viewProjection, draw, sunDir, sunColor, ambient, camPos, fogColor, fogParams;
        RMaterial material;
        /// <summary>
        /// This program's copy of each game mesh, with the version and index count it was made
        /// from, which tell when the copy is stale. It owns the buffers; items only refers to them.
        /// </summary>
        readonly Dictionary<PMesh, (RMesh Mesh, int Version, int Count)> meshes = new();
        readonly List<(RMesh Mesh, uint Texture, Matrix4x4 World, Vector4 Color, Vector4 Uv, Vector4 Flags, bool Blend)> items = new();
        Matrix4x4 vp;
        Vector3 eye;
        public string? Shot;

        public BareProgram()
        {
            shader = RL.LoadShaderFromMemory(SurfaceShader.Vertex, SurfaceShader.Fragment(thins: false));
            viewProjection = RL.GetShaderLocation(shader, "viewProjection");
            draw = RL.GetShaderLocation(shader, "draw");
            sunDir = RL.GetShaderLocation(shader, "sunDir");
            sunColor = RL.GetShaderLocation(shader, "sunColor");
            ambient = RL.GetShaderLocation(shader, "ambient");
            camPos = RL.GetShaderLocation(shader, "camPos");
            fogColor = RL.GetShaderLocation(shader, "fogColor");
            fogParams = RL.GetShaderLocation(shader, "fogParams");
            material = RL.LoadMaterialDefault();
            // DrawMesh draws with the material's shader, so this makes each draw use the surface
            // shader.
            material.Shader = shader;
        }

        /// <summary>The game's draws of one frame, copied: meshes into buffers of this program's own.</summary>
        public void Take(List<(PMesh Mesh, Platform.Material Material, Matrix4x4 World, int Count)> recorded, Matrix4x4 viewProj, Vector3 eyeAt, object gpu)
        {
            vp = viewProj;
            eye = eyeAt;
            items.Clear();
            foreach (var (m, mat, world, count) in recorded)
            {
                // The count matters as well as the version, because the copy holds only that many
                // indices: a mesh drawn with 300 indices and later with 150 is uploaded again.
                if (!meshes.TryGetValue(m, out var entry) || entry.Version != m.Version || entry.Count != count)
                {
                    if (meshes.ContainsKey(m)) RL.UnloadMesh(entry.Mesh);
                    entry = (Upload(m, count), m.Version, count);
                    meshes[m] = entry;
                }
                // Without a texture of the game's backend, raylib's default white pixel is bound,
                // which leaves the colour unchanged when multiplied in.
                uint tex = mat.Texture?.BackendData is GpuTexture t ? t.Id : Rlgl.GetTextureIdDefault();
                var c = mat.Color;
                items.Add((entry.Mesh, tex, world, new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f),
                    new Vector4(mat.TextureScale.X, mat.TextureScale.Y, mat.TextureOffset.X, mat.TextureOffset.Y),
                    new Vector4(Math.Clamp(mat.Emission, 0f, 1f), mat.Unlit ? 1f : 0f, mat.DoubleSided ? 1f : 0f, 0f),
                    mat.Transparent));
            }
        }

        /// <summary>
        /// Copies go into memory from raylib's own allocator because UnloadMesh frees them with it.
        /// Triangles come from the index count if there are indices, otherwise from the vertices:
        /// 36 indices over 24 vertices make 12 triangles.
        /// </summary>
        static RMesh Upload(PMesh m, int count)
        {
            int n = m.Vertices.Length;
            var mesh = new RMesh { VertexCount = n, TriangleCount = (m.Indices.Length > 0 ? count : n) / 3 };
            mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 12));
            fixed (Vector3* p = m.Vertices) Buffer.MemoryCopy(p, mesh.Vertices, n * 12, n * 12);
            // An optional attribute is copied only when it has one entry per vertex; otherwise its
            // pointer stays null and raylib uploads no such buffer.
            if (m.Normals.Length == n)
            {
                mesh.Normals = (float*)RL.MemAlloc((uint)(n * 12));
                fixed (Vector3* p = m.Normals) Buffer.MemoryCopy(p, mesh.Normals, n * 12, n * 12);
            }
            if (m.UVs.Length == n)
            {
                mesh.TexCoords = (float*)RL.MemAlloc((uint)(n * 8));
                fixed (Vector2* p = m.UVs) Buffer.MemoryCopy(p, mesh.TexCoords, n * 8, n * 8);
            }
            if (m.Colors.Length == n)
            {
                mesh.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
                fixed (Platform.Color* p = m.Colors) Buffer.MemoryCopy(p, mesh.Colors, n * 4, n * 4);
            }
            if (m.Indices.Length > 0)
            {
                // Takes the first count indices, two bytes each, so count must not exceed the
                // length of the index array.
                mesh.Indices = (ushort*)RL.MemAlloc((uint)(count * 2));
                fixed (ushort* p = m.Indices) Buffer.MemoryCopy(p, mesh.Indices, count * 2, count * 2);
            }
            RL.UploadMesh(ref mesh, false);
            return mesh;
        }

        public void Frame()
        {
            RL.BeginDrawing();
            var bg = RenderSettings.Background;
            RL.ClearBackground(new Raylib_cs.Color(bg.R, bg.G, bg.B, bg.A));
            // Flushes whatever raylib has batched before the state below is changed by hand, so it
            // isn't drawn under the wrong state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            var sun = Vector3.Normalize(RenderSettings.SunDirection);
            Set(sunDir, sun);
            Set(sunColor, Rgb(RenderSettings.SunColor));
            Set(ambient, Rgb(RenderSettings.Ambient));
            Set(fogColor, Rgb(RenderSettings.FogColor));
            // Start, reciprocal of the range, and an on/off flag. Fog from 50 to 250 gives 1/200 =
            // 0.005; the floor of 0.001 avoids dividing by zero when start and end are equal.
            Set(fogParams, new Vector3(RenderSettings.FogStart, 1f / MathF.Max(1e-3f, RenderSettings.FogEnd - RenderSettings.FogStart), RenderSettings.Fog ? 1f : 0f));
            Set(camPos, eye);
            Rlgl.EnableShader(shader.Id);
            // System.Numerics keeps translation in the last row and raylib in the last column,
            // hence the transpose. The uniform goes to the shader in use, so EnableShader has to
            // come first.
            Rlgl.SetUniformMatrix(viewProjection, Matrix4x4.Transpose(vp));
            // Allocated once outside the loop, since stack memory is released only when the method
            // returns; each item overwrites all ten vectors.
            var d = stackalloc Vector4[10];
            foreach (var it in items)
            {
                var m = it.World;
                var rows = (Vector4*)&m;
                d[0] = rows[0]; d[1] = rows[1]; d[2] = rows[2]; d[3] = rows[3];
                d[4] = it.Color; d[5] = it.Uv; d[6] = it.Flags;
                // A world matrix with a zero scale has no inverse; identity then stands in for it
                // in the normal rows.
                if (!Matrix4x4.Invert(m, out var inv)) inv = Matrix4x4.Identity;
                // The columns of the inverse are the rows of its transpose, which keeps normals
                // perpendicular under uneven scale: a scale of 2 along x gives (0.5, 0, 0) here.
                d[7] = new Vector4(inv.M11, inv.M21, inv.M31, 0f);
                d[8] = new Vector4(inv.M12, inv.M22, inv.M32, 0f);
                d[9] = new Vector4(inv.M13, inv.M23, inv.M33, 0f);
                RL.SetShaderValueV(shader, draw, d, ShaderUniformDataType.Vec4, 10);
                if (it.Flags.Z > 0.5f) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                // Blended items are tested against depth but don't write it, so they can't hide
                // what is drawn after them.
                if (it.Blend) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); } else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
                material.Maps[0].Texture = new RTexture { Id = it.Texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // The transform is identity because the world matrix already travels in the draw
                // uniform.
                RL.DrawMesh(it.Mesh, material, Matrix4x4.Identity);
            }
            // Puts the state back for the game's frame, which shares this context. Depth writes
            // matter most: clearing the depth buffer obeys the same mask.
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            // Taken before EndDrawing swaps the buffers, then cleared so that one request makes
            // one picture.
            if (Shot != null) { RL.TakeScreenshot(Shot); Shot = null; }
            RL.EndDrawing();
        }

        void Set(int loc, Vector3 v) => RL.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

        static Vector3 Rgb(Platform.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

        /// <summary>
        /// Has to run while the window is still open, which is why Run disposes of this before the
        /// backend.
        /// </summary>
        public void Dispose()
        {
            foreach (var (mesh, _, _) in meshes.Values) RL.UnloadMesh(mesh);
            meshes.Clear();
            RL.UnloadShader(shader);
        }
    }
}
