using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Platform.Backends;

/// <summary>
/// Draws what each enabled camera sees: sky, opaque meshes, lines, transparent meshes back to front, then
/// particles. Meshes go straight to the GPU with our surface shader; lines and particles go through the
/// window library's batch. The world is left-handed (+X right, +Y up, +Z forward), as the transforms are.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly GpuResources gpu;
    readonly SurfaceShader plain, thinning;
    /// <summary>The simple surfaces' programs (a cheap quality level), textured and not; null if they failed.</summary>
    readonly SurfaceShader? simpleTextured, simpleUntextured;
    /// <summary>The surface program of the pass under way, and the one the last mesh was drawn with.</summary>
    SurfaceShader surface, drawing;
    /// <summary>This pass draws with the simple programs, choosing one per mesh.</summary>
    bool simplePass;
    readonly SkyShader sky;
    readonly FlatShader flat;
    readonly uint whiteTexture;
    readonly Texture2D particleTexture;

    // Room for a busy level from the start: ruts, skid marks and sprays add renderers mid-drive, and a list
    // that grows then allocates in the middle of a frame.
    const int RendererRoom = 1024, TransparentRoom = 256;
    readonly List<Component> components = new();
    readonly List<MeshRenderer> renderers = new(RendererRoom);
    readonly List<LineRenderer> lines = new(32);
    readonly List<ParticleSystem> particles = new(128);
    readonly List<Camera> cameras = new();
    readonly MeshBatches batches = new();
    internal MeshBatches Batches => batches;
    Camera? currentCamera;
    int[] opaqueItems = new int[RendererRoom];
    float[] opaqueKeys = new float[RendererRoom];
    int opaqueCount;
    int[] transparentItems = new int[TransparentRoom];
    float[] transparentKeys = new float[TransparentRoom];
    int transparentCount;

    // The camera being drawn.
    Matrix4x4 view, viewProjection;
    Vector3 eye, camRight, camUp, camForward;
    Vector4 sight;
    float tanX, tanY, near, far;
    bool fogOn;
    float fogStart, fogInvRange;
    Color fogColor;
    bool? doubleSidedState;
    bool depthUsed;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        surface = plain = SurfaceShader.Load();
        thinning = SurfaceShader.Load(thins: true);
        simpleTextured = SurfaceShader.LoadSimple(textured: true);
        simpleUntextured = SurfaceShader.LoadSimple(textured: false);
        drawing = surface;
        sky = SkyShader.Load();
        flat = FlatShader.Load();
        whiteTexture = Rlgl.GetTextureIdDefault();
        particleTexture = MakeParticleTexture();
    }

    public int DrawnMeshes { get; private set; }
    public int DrawnTriangles { get; private set; }

    /// <summary>For the benchmark, which times the passes on their own.</summary>
    internal bool DrawsSky = true, DrawsParticles = true, DrawsLines = true;

    /// <summary>
    /// Parts the opaque pass is handed over in. A software renderer bins each draw on this thread and shades
    /// only once it is handed the work: in parts, its threads shade the first while this thread still sends the
    /// rest (a frame 10–20 % shorter with three), where a GPU driver gains nothing from it.
    /// </summary>
    internal int OpaqueParts = 1;
    Camera? groundCleared;

    /// <summary>For the benchmark: when set, every mesh drawn, with its material, pose and index count.</summary>
    internal List<(Mesh Mesh, Material Material, Matrix4x4 World, int Count)>? Recorded;
    /// <summary>The last camera drawn: world to clip, and the eye.</summary>
    internal Matrix4x4 LastViewProjection => viewProjection;
    internal Vector3 LastEye => eye;

    public void Draw(Engine engine, int width, int height)
    {
        DrawnMeshes = DrawnTriangles = 0;
        depthUsed = false;
        Gather(engine);
        SortCameras();
        int first = FirstVisibleCamera();
        ClearToSkyGround(first);
        for (int i = first; i < cameras.Count; i++) DrawCamera(cameras[i], width, height);
        batches.EndFrame();
        currentCamera = null;
        components.Clear();
    }

    void Gather(Engine engine)
    {
        components.Clear();
        renderers.Clear(); lines.Clear(); particles.Clear();
        engine.CollectComponents(components);
        // Room for all of them: a list that grows as things come into view would allocate in the middle of a drive.
        renderers.EnsureCapacity(components.Count);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r when r.Mesh != null && r.Material != null: renderers.Add(r); break;
                case LineRenderer l when l.PositionCount >= 2: lines.Add(l); break;
                case ParticleSystem p when p.Count > 0: particles.Add(p); break;
            }
        }
    }

    void SortCameras()
    {
        cameras.Clear();
        var enabled = Camera.AllEnabled;
        for (int i = 0; i < enabled.Count; i++) cameras.Add(enabled[i]);
        // Insertion sort: stable (creation order among equal depths) and allocation-free.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
    }

    /// <summary>A window-filling camera that paints its own sky hides every camera drawn before it.</summary>
    int FirstVisibleCamera()
    {
        for (int i = cameras.Count - 1; i > 0; i--)
        {
            var c = cameras[i];
            if (c.ClearWithSky && FillsWindow(c)) return i;
        }
        return 0;
    }

    static bool FillsWindow(Camera c)
    {
        var vp = c.Viewport;
        return vp.X <= 0f && vp.Y <= 0f && vp.X + vp.Z >= 1f && vp.Y + vp.W >= 1f;
    }

    /// <summary>
    /// Low in the view the shaded sky is one flat colour (its ground colour): under a window-filling sky camera
    /// the clear paints that part, and the sky pass stops above it, so the ground it hides is not depth-tested.
    /// </summary>
    void ClearToSkyGround(int first)
    {
        groundCleared = null;
        bool simple = QualitySettings.Current.SimpleSky;
        if (first >= cameras.Count || !DrawsSky || (!simple && !sky.Valid)) return;
        var c = cameras[first];
        if (!c.ClearWithSky || !FillsWindow(c)) return;
        Rlgl.DrawRenderBatchActive();
        // The simple sky is its horizon colour all the way down from the horizon.
        var g = simple ? SimpleSkyHorizon : RenderSettings.SkyGround;
        Rlgl.ClearColor(g.R, g.G, g.B, 255);
        Rlgl.ClearScreenBuffers();
        groundCleared = c;
    }

    void DrawCamera(Camera cam, int width, int height)
    {
        var vp = cam.Viewport;
        int x = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * width);
        int y = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * height);
        int w = Math.Min(width - x, (int)MathF.Round(Math.Clamp(vp.Z, 0f, 1f) * width));
        int h = Math.Min(height - y, (int)MathF.Round(Math.Clamp(vp.W, 0f, 1f) * height));
        if (w <= 0 || h <= 0) return;
        int glY = height - y - h;
        SetupCamera(cam, w / (float)h);
        currentCamera = cam;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        // The window clear has just cleared depth too; later cameras draw over a used depth buffer.
        if (depthUsed) ClearDepth();
        depthUsed = true;

        bool simpleSky = cam.ClearWithSky && QualitySettings.Current.SimpleSky;
        Begin3D(x, glY, w, h);
        DrawOpaque(cam.CullingMask);
        if (simpleSky && DrawsSky) DrawSimpleSky(cam == groundCleared);
        else if (cam.ClearWithSky && DrawsSky)
        {
            // After the ground and at the far plane: a software renderer then shades only the sky it shows.
            RL.EndMode3D();
            DrawSky(x, y, w, h, cam == groundCleared);
            Begin3D(x, glY, w, h);
        }
        if (DrawsLines) DrawLines(cam.CullingMask);
        DrawTransparent();
        if (DrawsParticles) DrawParticles(cam.CullingMask);
        // No flush before the widgets: the opaque pass's last part, the sky, the see-through meshes and the
        // widgets go to a software renderer as one; one more part for the widgets alone cost more than it saved.
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
    }

    void SetupCamera(Camera cam, float aspect)
    {
        var m = cam.Transform.RenderMatrix;
        eye = m.Translation;
        sight = cam.Sight;
        camRight = Direction(m.M11, m.M12, m.M13, Vector3.UnitX);
        camUp = Direction(m.M21, m.M22, m.M23, Vector3.UnitY);
        camForward = Direction(m.M31, m.M32, m.M33, Vector3.UnitZ);
        near = MathF.Max(1e-4f, cam.Near);
        far = MathF.Max(near * 1.001f, cam.Far);
        tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        tanX = tanY * aspect;
        view = LookMatrix(eye, camRight, camUp, camForward);
        viewProjection = view * Perspective(tanX, tanY, near, far);
        fogOn = RenderSettings.Fog;
        fogColor = RenderSettings.FogColor;
        fogStart = RenderSettings.FogStart;
        fogInvRange = 1f / MathF.Max(1e-3f, RenderSettings.FogEnd - RenderSettings.FogStart);
    }

    static Vector3 Direction(float x, float y, float z, Vector3 fallback)
    {
        var v = new Vector3(x, y, z);
        float len = v.Length();
        return len > 1e-8f ? v / len : fallback;
    }

    /// <summary>World to view (row vectors): x along the camera's right, y up, z forward.</summary>
    internal static Matrix4x4 LookMatrix(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, forward.X, 0,
        right.Y, up.Y, forward.Y, 0,
        right.Z, up.Z, forward.Z, 0,
        -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), -Vector3.Dot(forward, eye), 1);

    /// <summary>View to clip for a view looking down +z, with the window library's -1..1 depth range.</summary>
    internal static Matrix4x4 Perspective(float tanX, float tanY, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            1f / tanX, 0, 0, 0,
            0, 1f / tanY, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    void Begin3D(int x, int glY, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, glY, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var proj = Perspective(tanX, tanY, near, far);
        // Our row-vector matrices laid out as they are in memory are the column-major matrices the library expects.
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = view;
        Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
    }

    static void ClearDepth()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    // ---- sky ----

    void DrawSky(int x, int y, int w, int h, bool groundCleared)
    {
        var horizon = RenderSettings.SkyHorizon;
        if (!sky.Valid)
        {
            RL.DrawRectangle(x, y, w, h, ToRl(horizon));
            Rlgl.DrawRenderBatchActive();
            return;
        }
        int rows = groundCleared ? SkyRowsAboveGround(camRight, camUp, camForward, tanX, tanY, h) : h;
        if (rows <= 0) return;
        var s = sky.Shader;
        var rect = new Vector4(x, y, w, h);
        var right = camRight * tanX;
        var up = camUp * tanY;
        var fwd = camForward;
        var hor = Rgb(horizon);
        // The shader takes the steps from the horizon colour.
        var top = Rgb(RenderSettings.SkyTop) - hor;
        var ground = Rgb(RenderSettings.SkyGround) - hor;
        RL.SetShaderValue(s, sky.ViewRect, &rect, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, sky.RayRight, &right, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, sky.RayUp, &up, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, sky.RayForward, &fwd, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, sky.Top, &top, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, sky.Horizon, &hor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, sky.Ground, &ground, ShaderUniformDataType.Vec3);
        RL.BeginShaderMode(s);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        RL.DrawRectangle(x, y, w, rows, new RColor(255, 255, 255, 255));
        // Opaque: without blending the software renderer skips reading the colour buffer back.
        Rlgl.DisableColorBlend();
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Below this view height the sky shader's ground band is full: the colour is the ground colour alone.</summary>
    internal const float SkyGroundBand = -0.125f;

    /// <summary>
    /// How many rows from the top of a view of <paramref name="height"/> rows can show more of the sky than its
    /// flat ground colour; every ray below them looks further down than the ground band. Worked out for a level
    /// camera (no roll) that does not look steeply up or down: then a ray's height rises steadily up each column,
    /// and in any row below the horizon the side edges look highest, so one edge column decides. Any other
    /// camera gets every row.
    /// </summary>
    internal static int SkyRowsAboveGround(Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY, int height)
    {
        if (height <= 0) return 0;
        if (MathF.Abs(right.Y) > 1e-3f || up.Y * 0.99f <= MathF.Abs(forward.Y) * tanY) return height;
        // The little roll allowed lifts an edge ray by at most this much; a ray also counts a little early.
        float bound = SkyGroundBand - MathF.Abs(right.Y) * tanX - 1e-3f;
        float lo = -1f, hi = 1f;
        if (EdgeHeight(lo, forward.Y, up.Y, tanX, tanY) > bound) return height;
        if (EdgeHeight(hi, forward.Y, up.Y, tanX, tanY) <= bound) return 0;
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (EdgeHeight(mid, forward.Y, up.Y, tanX, tanY) > bound) hi = mid; else lo = mid;
        }
        // hi is the lowest screen height (-1 bottom, 1 top) still above the band; two rows spare.
        int rows = (int)MathF.Ceiling((1f - hi) * 0.5f * height) + 2;
        return Math.Clamp(rows, 0, height);
    }

    /// <summary>Height (sine of elevation) of the view ray at the side edge, at screen height t.</summary>
    static float EdgeHeight(float t, float forwardY, float upY, float tanX, float tanY) =>
        (forwardY + t * tanY * upY) / MathF.Sqrt(1f + tanX * tanX + t * t * tanY * tanY);

    /// <summary>
    /// The cheap sky: a strip of quads just inside the far plane, coloured at each vertex by how high its view
    /// ray looks (the zenith colour overhead, the fog's at the horizon and below). Drawn after the ground with
    /// the depth test, so only the sky that shows is filled, and with nothing worked out per pixel.
    /// </summary>
    void DrawSimpleSky(bool horizonCleared)
    {
        const int rows = 8;
        float d = far * 0.98f;
        var top = RenderSettings.SkyTop;
        var hor = SimpleSkyHorizon;
        Rlgl.DrawRenderBatchActive();
        // Vertex colours only: the library's shader would read its white texture for every sky pixel.
        if (flat.Valid) RL.BeginShaderMode(flat.Shader);
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(whiteTexture);
        Rlgl.CheckRenderBatchLimit(rows * 4);
        Rlgl.Begin(DrawMode.Quads);
        for (int r = 0; r < rows; r++)
        {
            float v0 = 1f - 2f * r / rows, v1 = 1f - 2f * (r + 1) / rows;
            // A row that looks nowhere above the horizon is the horizon colour the clear has already painted.
            if (horizonCleared && !AboveHorizon(v0) && !AboveHorizon(v1)) continue;
            SkyVertex(-1f, v0, d, top, hor);
            SkyVertex(-1f, v1, d, top, hor);
            SkyVertex(1f, v1, d, top, hor);
            SkyVertex(1f, v0, d, top, hor);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (flat.Valid) RL.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    static Color SimpleSkyHorizon => RenderSettings.Fog ? RenderSettings.FogColor : RenderSettings.SkyHorizon;

    /// <summary>Whether a ray through either end of the screen row at height v (-1..1) looks above the horizon.</summary>
    bool AboveHorizon(float v)
    {
        for (int k = -1; k <= 1; k += 2)
            if ((camForward + camRight * (tanX * k) + camUp * (tanY * v)).Y > 0f) return true;
        return false;
    }

    /// <summary>A sky vertex at screen position (u, v) in -1..1, <paramref name="d"/> ahead of the eye.</summary>
    void SkyVertex(float u, float v, float d, Color top, Color horizon)
    {
        var ray = camForward + camRight * (tanX * u) + camUp * (tanY * v);
        float up = ray.Y / MathF.Max(1e-4f, ray.Length());
        var c = Color.Lerp(horizon, top, MathUtil.Clamp01(up * 2.2f));
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Vertex(eye + ray * d);
    }

    // ---- meshes ----

    void BeginMeshPass(bool blend, bool thins = false)
    {
        surface = thins && thinning.Custom ? thinning : plain;
        Rlgl.DrawRenderBatchActive();
        // Simple surfaces: both simple programs get the pass's values now, so a switch between meshes costs no more.
        simplePass = !thins && QualitySettings.Current.SimpleSurfaces && simpleTextured != null && simpleUntextured != null;
        if (simplePass)
        {
            Rlgl.EnableShader(simpleUntextured!.Id);
            SetPassUniforms(simpleUntextured);
            surface = simpleTextured!;
        }
        drawing = surface;
        Rlgl.EnableShader(surface.Id);
        SetPassUniforms(surface);
        // Attributes a mesh lacks read these constants (the values are context state, not per vertex array).
        var white = new Vector4(1, 1, 1, 1);
        var up = new Vector3(0, 1, 0);
        var zero = Vector2.Zero;
        Rlgl.SetVertexAttributeDefault((int)ShaderLocations.Color, &white, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.SetVertexAttributeDefault((int)ShaderLocations.Normal, &up, (int)ShaderAttributeDataType.Vec3, 3);
        Rlgl.SetVertexAttributeDefault((int)ShaderLocations.TexCoord, &zero, (int)ShaderAttributeDataType.Vec2, 2);
        if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        if (blend) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(0);
        doubleSidedState = null;
    }

    void SetPassUniforms(SurfaceShader program)
    {
        var sunDir = SafeNormalize(RenderSettings.SunDirection, -Vector3.UnitY);
        var sun = Rgb(RenderSettings.SunColor);
        var amb = Rgb(RenderSettings.Ambient);
        var fogRgb = Rgb(fogColor);
        var fog = new Vector3(fogStart, fogInvRange, fogOn ? 1f : 0f);
        var cam = eye;
        SetVec3(program.SunDir, sunDir);
        SetVec3(program.SunColor, sun);
        SetVec3(program.Ambient, amb);
        SetVec3(program.FogColor, fogRgb);
        SetVec3(program.FogParams, fog);
        SetVec3(program.CamPos, cam);
        var sightNow = sight;
        Rlgl.SetUniform(program.Sight, &sightNow, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(program.ViewProjection, Matrix4x4.Transpose(viewProjection));
    }

    void EndMeshPass()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
    }

    void DrawOpaque(int mask)
    {
        transparentCount = 0;
        opaqueCount = 0;
        long triangles = 0;
        // What may thin for the camera (a thinning material near the line to what it keeps in sight) goes last, in
        // a program of its own (see SurfaceShader.Fragment); the rest keeps the plain one.
        bool split = sight.W > 0f && thinning.Custom;
        batches.Begin();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var g = gpu.Prepare(r.Mesh!);
            if (g == null) continue;
            var material = r.Material!;
            // Prepared before culling so that a texture behind the camera is not freed and uploaded again.
            TextureId(material);
            // Blended at alpha 0 it leaves every pixel as it was (a clean truck's mud layer): not worth a draw.
            if (material.Transparent && material.Color.A == 0) continue;
            var world = r.Transform.RenderMatrix;
            if (r.Batched && MeshBatches.On && MeshBatches.Fits(r.Mesh!) && !(split && material.ThinsInSight && NearSight(g, world)))
            {
                if (InView(g, world, out float d, MeshBatches.KeepMargin)) batches.Offer(currentCamera!, r, world, d, InView(g, world, out _));
                continue;
            }
            if (!InView(g, world, out float distance)) continue;
            if (material.Transparent) QueueTransparent(i, distance);
            else
            {
                Queue(ref opaqueItems, ref opaqueKeys, ref opaqueCount, i, distance);
                triangles += g.DrawCount;
            }
        }
        batches.Finish();
        var merged = batches.Draws;
        for (int k = 0; k < merged.Count; k++)
        {
            var m = merged[k];
            if (gpu.Prepare(m.Mesh) is not { } g) continue;
            // Merged meshes are told from renderers by a negative item: ~k.
            if (m.Material.Transparent) QueueTransparent(~k, m.Distance);
            else
            {
                Queue(ref opaqueItems, ref opaqueKeys, ref opaqueCount, ~k, m.Distance);
                triangles += g.DrawCount;
            }
        }
        // Nearest first: hidden pixels of what lies behind then fail the depth test before they are shaded.
        Array.Sort(opaqueKeys, opaqueItems, 0, opaqueCount);
        BeginMeshPass(blend: false);
        long sent = 0;
        int part = 1;
        // Simple surfaces shade so little that a third part no longer pays: each part is one more round of the
        // renderer's threads over every tile of the window. Two still let them shade while this thread sends.
        int parts = QualitySettings.Current.SimpleSurfaces ? Math.Min(2, OpaqueParts) : OpaqueParts;
        int thin = 0;
        for (int k = 0; k < opaqueCount; k++)
        {
            GpuMesh g;
            Material material;
            Matrix4x4 world;
            if (opaqueItems[k] < 0)
            {
                var m = merged[~opaqueItems[k]];
                g = gpu.Prepare(m.Mesh)!;
                material = m.Material;
                world = Matrix4x4.Identity;
            }
            else
            {
                var r = renderers[opaqueItems[k]];
                g = gpu.Prepare(r.Mesh!)!;
                material = r.Material!;
                world = r.Transform.RenderMatrix;
                if (split && material.ThinsInSight && NearSight(g, world)) { thin++; continue; }
            }
            int count = g.DrawCount, done = 0;
            uint texture = TextureId(material);
            // Handed over at each part's boundary, inside a big mesh too: a merged ground is a third of a frame.
            while (part < parts)
            {
                long boundary = triangles * part / parts;
                if (sent + done >= boundary)
                {
                    GlDriver.Flush();
                    part++;
                    continue;
                }
                long cut = boundary - sent;
                int at = (int)(cut - cut % 3);
                if (at - done < SmallestPiece || count - at < SmallestPiece) break;
                DrawMesh(g, material, texture, world, done, at - done);
                done = at;
                GlDriver.Flush();
                part++;
            }
            DrawMesh(g, material, texture, world, done, count - done);
            sent += count;
        }
        if (thin > 0)
        {
            EndMeshPass();
            BeginMeshPass(blend: false, thins: true);
            for (int k = 0; k < opaqueCount; k++)
            {
                if (opaqueItems[k] < 0) continue;
                var r = renderers[opaqueItems[k]];
                var g = gpu.Prepare(r.Mesh!)!;
                if (r.Material!.ThinsInSight && NearSight(g, r.Transform.RenderMatrix)) DrawMesh(g, r.Material!, TextureId(r.Material!), r.Transform.RenderMatrix);
            }
        }
        EndMeshPass();
    }

    static void Queue(ref int[] items, ref float[] keys, ref int count, int index, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        items[count] = index;
        keys[count] = key;
        count++;
    }

    void QueueTransparent(int index, float distance)
    {
        if (transparentCount == transparentItems.Length)
        {
            Array.Resize(ref transparentItems, transparentCount * 2);
            Array.Resize(ref transparentKeys, transparentCount * 2);
        }
        transparentItems[transparentCount] = index;
        transparentKeys[transparentCount] = -distance;
        transparentCount++;
    }

    void DrawTransparent()
    {
        if (transparentCount == 0) return;
        Array.Sort(transparentKeys, transparentItems, 0, transparentCount);
        BeginMeshPass(blend: true);
        var merged = batches.Draws;
        for (int i = 0; i < transparentCount; i++)
        {
            int item = transparentItems[i];
            if (item < 0)
            {
                var m = merged[~item];
                if (gpu.Prepare(m.Mesh) is { } mg) DrawMesh(mg, m.Material, TextureId(m.Material), Matrix4x4.Identity);
                continue;
            }
            var r = renderers[item];
            var g = gpu.Prepare(r.Mesh!);
            if (g != null) DrawMesh(g, r.Material!, TextureId(r.Material!), r.Transform.RenderMatrix);
        }
        EndMeshPass();
    }

    /// <summary>The mesh's bounding sphere reaches the cone from the eye to what the camera keeps in sight.</summary>
    bool NearSight(GpuMesh g, in Matrix4x4 world)
    {
        var center = Vector3.Transform(g.Center, world);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(), MathF.Max(
            new Vector3(world.M21, world.M22, world.M23).LengthSquared(),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var target = new Vector3(sight.X, sight.Y, sight.Z);
        var d = target - eye;
        var p = center - eye;
        float t = Math.Clamp(Vector3.Dot(p, d) / MathF.Max(d.LengthSquared(), 1e-4f), 0f, 1f);
        return Vector3.Distance(p, d * t) < g.Radius * scale + 0.3f + sight.W;
    }

    /// <summary>Bounding sphere against the view frustum; also gives the distance for sorting.</summary>
    /// <param name="margin">Widens the view: a sphere this share of its distance outside it still counts.</param>
    bool InView(GpuMesh g, in Matrix4x4 world, out float distance, float margin = 0f)
    {
        var center = Vector3.Transform(g.Center, world);
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(), MathF.Max(
            new Vector3(world.M21, world.M22, world.M23).LengthSquared(),
            new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        distance = Vector3.Distance(center, eye);
        float radius = g.Radius * scale + margin * distance;
        var v = Vector3.Transform(center, view);
        if (v.Z + radius < near || v.Z - radius > far) return false;
        // Side planes through the eye; their normals (normalised) point out of the frustum.
        float kx = 1f / MathF.Sqrt(1f + tanX * tanX), ky = 1f / MathF.Sqrt(1f + tanY * tanY);
        if ((v.X - tanX * v.Z) * kx > radius || (-v.X - tanX * v.Z) * kx > radius) return false;
        if ((v.Y - tanY * v.Z) * ky > radius || (-v.Y - tanY * v.Z) * ky > radius) return false;
        return true;
    }

    uint TextureId(Material material) => material.Texture != null ? gpu.Prepare(material.Texture).Id : whiteTexture;

    /// <summary>A mesh split where an opaque part ends keeps at least this many indices on each side.</summary>
    const int SmallestPiece = 1500;

    void DrawMesh(GpuMesh g, Material material, uint texture, in Matrix4x4 world) => DrawMesh(g, material, texture, world, 0, g.DrawCount);

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="first"/>; a mesh counts (and is recorded) once, with its first piece.</summary>
    void DrawMesh(GpuMesh g, Material material, uint texture, in Matrix4x4 world, int first, int count)
    {
        if (count <= 0) return;
        if (first == 0)
        {
            DrawnMeshes++;
            DrawnTriangles += g.DrawCount / 3;
            Recorded?.Add((g.Owner, material, world, g.DrawCount));
        }
        SetDoubleSided(material.DoubleSided);
        var c = material.Color;
        var color = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (simplePass) UseSimpleProgram(material, ref color);
        if (surface.Custom) SetDrawUniforms(material, world, color);
        else
        {
            // The library reads its matrices as column vectors: ours (row vectors) go in transposed.
            Rlgl.SetUniformMatrix(surface.Mvp, Matrix4x4.Transpose(world * viewProjection));
            Rlgl.SetUniform(surface.Diffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(g.Vao);
        if (g.IndexVbo != 0) Rlgl.DrawVertexArrayElements(first, count, null);
        else Rlgl.DrawVertexArray(first, count);
    }

    /// <summary>
    /// The untextured program for a mesh without a texture (the white one would be read: the same picture) or with
    /// only grain, whose average tone then goes into the colour; the textured one for the rest.
    /// </summary>
    void UseSimpleProgram(Material material, ref Vector4 color)
    {
        bool grain = material.Texture != null && material.TextureIsGrain;
        var program = material.Texture == null || grain ? simpleUntextured! : simpleTextured!;
        if (grain) color *= gpu.Prepare(material.Texture!).Mean;
        if (program == drawing) return;
        drawing = program;
        Rlgl.EnableShader(program.Id);
    }

    void SetDrawUniforms(Material material, in Matrix4x4 world, Vector4 color)
    {
        var d = stackalloc Vector4[SurfaceShader.DrawVectors];
        // A row-vector matrix in memory order is the column-major matrix the shader wants.
        var m = world;
        var rows = (Vector4*)&m;
        d[0] = rows[0]; d[1] = rows[1]; d[2] = rows[2]; d[3] = rows[3];
        d[4] = color;
        d[5] = new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y);
        d[6] = new Vector4(Math.Clamp(material.Emission, 0f, 1f), material.Unlit ? 1f : 0f, material.DoubleSided ? 1f : 0f, material.ThinsInSight ? 1f : 0f);
        // Normals take the inverse transpose; as shader columns that is the inverse's columns.
        if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Identity;
        d[7] = new Vector4(inv.M11, inv.M21, inv.M31, 0f);
        d[8] = new Vector4(inv.M12, inv.M22, inv.M32, 0f);
        d[9] = new Vector4(inv.M13, inv.M23, inv.M33, 0f);
        Rlgl.SetUniform(drawing.Draw, d, (int)ShaderUniformDataType.Vec4, SurfaceShader.DrawVectors);
    }

    void SetDoubleSided(bool on)
    {
        if (doubleSidedState == on) return;
        doubleSidedState = on;
        if (on) { Rlgl.DisableBackfaceCulling(); return; }
        // Front faces wind clockwise on screen in this left-handed view, so the library's "front" is our back.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    // ---- lines and particles (the library's batch) ----

    void DrawLines(int mask)
    {
        if (lines.Count == 0) return;
        Rlgl.SetTexture(whiteTexture);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if ((mask & (1 << (l.GameObject.Layer & 31))) == 0) continue;
            DrawLine(l);
        }
        Rlgl.SetTexture(0);
    }

    void DrawLine(LineRenderer line)
    {
        var pts = line.Positions;
        int n = Math.Min(line.PositionCount, pts.Length);
        if (n < 2) return;
        bool local = !line.WorldSpace;
        var m = local ? line.Transform.RenderMatrix : Matrix4x4.Identity;
        float half = line.Width * 0.5f;
        if (half < 0.003f)
        {
            for (int i = 0; i + 1 < n; i++)
            {
                var a = Point(pts, i, local, m);
                var b = Point(pts, i + 1, local, m);
                RL.DrawLine3D(a, b, Fogged(line.Color, Vector3.Distance(a, eye)));
            }
            return;
        }
        var prev = Point(pts, 0, local, m);
        var prevSide = Side(pts, 0, n, local, m, prev) * half;
        for (int i = 1; i < n; i++)
        {
            var p = Point(pts, i, local, m);
            var side = Side(pts, i, n, local, m, p) * half;
            var c = Fogged(line.Color, Vector3.Distance(p, eye));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(prev - prevSide);
            Vertex(prev + prevSide);
            Vertex(p + side);
            Vertex(p - side);
            Rlgl.End();
            prev = p;
            prevSide = side;
        }
    }

    static Vector3 Point(Vector3[] pts, int i, bool local, in Matrix4x4 m) => local ? Vector3.Transform(pts[i], m) : pts[i];

    /// <summary>Unit vector across the strip at point i, perpendicular to the line and to the view ray.</summary>
    Vector3 Side(Vector3[] pts, int i, int n, bool local, in Matrix4x4 m, Vector3 at)
    {
        var a = Point(pts, Math.Max(0, i - 1), local, m);
        var b = Point(pts, Math.Min(n - 1, i + 1), local, m);
        var side = Vector3.Cross(b - a, at - eye);
        float len = side.Length();
        return len > 1e-9f ? side / len : camUp;
    }

    void DrawParticles(int mask)
    {
        if (particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var tex = gpu.Prepare(particleTexture);
        Rlgl.SetTexture(tex.Id);
        // A cheaper level draws every n-th particle, each a little larger so a spray keeps its body; blended
        // pixels cost a software renderer most, so the covered area still falls (to 0.6 for every second one).
        float fraction = Math.Clamp(QualitySettings.Current.ParticleFraction, 0.05f, 1f);
        int every = Math.Max(1, (int)MathF.Round(1f / fraction));
        float grow = every == 1 ? 1f : 1.1f;
        for (int s = 0; s < particles.Count; s++)
        {
            var ps = particles[s];
            if ((mask & (1 << (ps.GameObject.Layer & 31))) == 0) continue;
            for (int i = 0; i < ps.Count; i += every)
            {
                var p = ps.GetPosition(i);
                float half = ps.GetSize(i) * 0.5f * grow;
                var c = Fogged(ps.GetColor(i), Vector3.Distance(p, eye));
                if (c.A == 0 || half <= 0f) continue;
                var r = camRight * half;
                var u = camUp * half;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); Vertex(p - r + u);
                Rlgl.TexCoord2f(0, 1); Vertex(p - r - u);
                Rlgl.TexCoord2f(1, 1); Vertex(p + r - u);
                Rlgl.TexCoord2f(1, 0); Vertex(p + r + u);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>The batch draws unlit and unfogged, so fog is applied to the colour here.</summary>
    RColor Fogged(Color c, float distance)
    {
        if (!fogOn) return new RColor(c.R, c.G, c.B, c.A);
        float t = Math.Clamp((distance - fogStart) * fogInvRange, 0f, 1f);
        return new RColor(
            (byte)(c.R + (fogColor.R - c.R) * t), (byte)(c.G + (fogColor.G - c.G) * t),
            (byte)(c.B + (fogColor.B - c.B) * t), c.A);
    }

    /// <summary>A white disc whose alpha falls off smoothly to the rim.</summary>
    static Texture2D MakeParticleTexture()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "particle") { Smooth = true, Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1f - d) * (1f - d) * (3f - 2f * (1f - d));
                t.SetPixel(x, y, new Color(255, 255, 255, (byte)(a * 255f)));
            }
        return t;
    }

    // ---- helpers ----

    void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-8f && float.IsFinite(len) ? v / len : fallback;
    }

    internal static RColor ToRl(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        plain.Unload();
        thinning.Unload();
        simpleTextured?.Unload();
        simpleUntextured?.Unload();
        sky.Unload();
        flat.Unload();
    }
}
