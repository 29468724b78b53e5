using System.Numerics;
using Platform;
using Platform.UI;

namespace PlatformTests.Window;

/// <summary>Draws small scenes in a real window and looks at the screenshots.</summary>
public sealed class WindowTests : IClassFixture<WindowFixture>
{
    static readonly Color Sky = new(40, 90, 200);
    static readonly Color CubeRed = new(230, 20, 20);
    readonly WindowFixture window;

    public WindowTests(WindowFixture window) { this.window = window; }

    /// <summary>A camera at the origin looking down +Z, the sun shining the same way, no fog, one sky colour.</summary>
    static Camera PlainWorld()
    {
        RenderSettings.Fog = false;
        // One colour for all three parts of the sky lets a pixel be compared with Sky at any
        // height.
        RenderSettings.SkyTop = RenderSettings.SkyHorizon = RenderSettings.SkyGround = Sky;
        RenderSettings.SunDirection = Vector3.UnitZ;
        RenderSettings.SunColor = Color.White;
        RenderSettings.Ambient = new Color(40, 40, 40);
        return new GameObject("camera").AddComponent<Camera>();
    }

    static MeshRenderer AddMesh(Mesh mesh, Material material, Vector3 position)
    {
        var obj = new GameObject(mesh.Name);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Loose limits leave room for shading: CubeRed passes when lit, while Sky fails on its red of
    /// 40 alone.
    /// </summary>
    static bool IsRed(Color c) => c.R > 150 && c.G < 70 && c.B < 70;

    /// <summary>
    /// Compares channel by channel and ignores alpha. With the default tolerance a red of 50 still
    /// matches 40, but 51 does not.
    /// </summary>
    static bool Near(Color a, Color b, int tolerance = 10) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [WindowFact]
    public void CubeAheadShowsItsLitFrontFaceUnderTheSky()
    {
        var image = window.Render(_ =>
        {
            PlainWorld();
            AddMesh(TestMeshes.Cube(), new Material(CubeRed), new Vector3(0, 0, 4));
        });

        var centre = image[image.Width / 2, image.Height / 2];
        // Lit by a sun behind the camera only if the face towards the camera is the one drawn.
        Assert.True(IsRed(centre) && centre.R > 200, $"centre is {centre}");
        // Two rows below the top edge, well clear of the cube, only sky should be seen.
        Assert.True(Near(image[image.Width / 2, 2], Sky), $"top is {image[image.Width / 2, 2]}");
    }

    /// <summary>
    /// The last two arguments are the signs of the expected shift on the screen. Image rows grow
    /// downwards, so a cube raised to y = 1.5 expects -1; 0 means that axis must stay within 4
    /// pixels of the centre.
    /// </summary>
    [WindowTheory]
    [InlineData(2.5f, 0f, 1, 0)]
    [InlineData(-2.5f, 0f, -1, 0)]
    [InlineData(0f, 1.5f, 0, -1)]
    [InlineData(0f, -1.5f, 0, 1)]
    public void CubeAppearsWhereItsOffsetPoints(float x, float y, int expectRight, int expectDown)
    {
        Vector3 projected = default;
        var image = window.Render(engine =>
        {
            var camera = PlainWorld();
            AddMesh(TestMeshes.Cube(), new Material(CubeRed), new Vector3(x, y, 6));
            // The red pixels are the lit face towards the camera, half a unit nearer than the centre.
            projected = camera.WorldToScreen(new Vector3(x, y, 5.5f), engine.Backend.WindowSize);
        });

        var (count, centroid) = RedCentroid(image);
        // A centroid drawn from a few stray pixels would say nothing about the cube, so a minimum
        // area is asked for first.
        Assert.True(count > 50, $"only {count} red pixels");
        var offset = centroid - new Vector2(image.Width / 2f, image.Height / 2f);
        if (expectRight != 0) Assert.Equal(expectRight, Math.Sign(offset.X));
        else Assert.True(MathF.Abs(offset.X) < 4f, $"x offset {offset.X}");
        if (expectDown != 0) Assert.Equal(expectDown, Math.Sign(offset.Y));
        else Assert.True(MathF.Abs(offset.Y) < 4f, $"y offset {offset.Y}");
        // The camera's own projection (markers over the world) agrees with what was drawn.
        Assert.True(Vector2.Distance(centroid, new Vector2(projected.X, projected.Y)) < 4f, $"drawn at {centroid}, projected to {projected}");
    }

    /// <summary>
    /// Averages the centres of the red pixels, hence the added half: a single red pixel at (10, 20)
    /// gives (10.5, 20.5). With no red pixel the centroid is zero and the count tells the caller
    /// so.
    /// </summary>
    static (int Count, Vector2 Centroid) RedCentroid(PngImage image)
    {
        int count = 0;
        var sum = Vector2.Zero;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (IsRed(image[x, y])) { count++; sum += new Vector2(x + 0.5f, y + 0.5f); }
        return (count, count == 0 ? Vector2.Zero : sum / count);
    }

    /// <summary>
    /// Runs the same change on a mesh marked dynamic and on one that is not, since both must show
    /// new data.
    /// </summary>
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangedMeshAndTextureDataReachTheScreen(bool dynamic)
    {
        var texture = new Texture2D(4, 4, "swatch") { Smooth = false };
        var mesh = TestMeshes.Quad(-1, -1, 1, 1, dynamic);
        var image = window.Render(_ =>
        {
            PlainWorld();
            texture.Fill(new Color(250, 0, 0));
            texture.Apply();
            AddMesh(mesh, new Material(Color.White, texture) { Unlit = true }, new Vector3(0, 0, 3));
        }, frames: 4, eachFrame: (_, frame) =>
        {
            // Frames 0 and 1 draw the red quad in the middle first, so the change has to replace
            // data already drawn. Frames 2 and 3 then draw the new state before the screenshot.
            if (frame != 2) return;
            texture.Fill(new Color(0, 250, 0));
            texture.Apply();
            // The quad moves right: only its new position may be drawn.
            TestMeshes.SetQuad(mesh, 1.2f, -0.5f, 2.2f, 0.5f);
        });

        int cx = image.Width / 2, cy = image.Height / 2;
        // The old quad spanned x from -1 to 1 and covered the centre; the new one starts at 1.2,
        // so sky must show there again.
        Assert.True(Near(image[cx, cy], Sky), $"centre is {image[cx, cy]}");
        // A quarter of the width right of the centre, column 480 of 640, lies on the moved quad.
        // Green there shows that the new texture arrived along with the new position.
        var moved = image[cx + image.Width / 4, cy];
        Assert.True(moved.G > 200 && moved.R < 40, $"right of centre is {moved}");
    }

    /// <summary>
    /// A moved span is sent alone: the quads before and after it stay where they were uploaded, though their
    /// arrays changed; the moved one shows only at its new place; a full change afterwards still sends everything.
    /// </summary>
    [WindowFact]
    public void MovingASpanOfADynamicMeshRedrawsOnlyWhatMoved()
    {
        // Left of the middle, above right (to be moved down to the right of the middle), and below the middle.
        var quads = new[] { TestMeshes.Quad(-1.6f, -0.3f, -1.0f, 0.3f), TestMeshes.Quad(1.0f, 0.9f, 1.6f, 1.5f), TestMeshes.Quad(-0.3f, -1.5f, 0.3f, -0.9f) };
        var mesh = new Mesh("quads")
        {
            Dynamic = true,
            Vertices = quads.SelectMany(q => q.Vertices).ToArray(),
            Normals = quads.SelectMany(q => q.Normals).ToArray(),
            UVs = quads.SelectMany(q => q.UVs).ToArray(),
            Indices = quads.SelectMany((q, k) => q.Indices.Select(i => (ushort)(i + 4 * k))).ToArray(),
        };
        mesh.MarkChanged();
        var material = new Material(CubeRed) { Unlit = true };
        PngImage Shot(Action change) => window.Render(_ =>
        {
            PlainWorld();
            AddMesh(mesh, material, new Vector3(0, 0, 3));
        }, frames: 4, eachFrame: (_, frame) => { if (frame == 2) change(); });

        var image = Shot(() =>
        {
            for (int i = 4; i < 8; i++) mesh.Vertices[i] -= new Vector3(0, 1.2f, 0);
            mesh.Vertices[0] += new Vector3(0, 5f, 0);
            mesh.Vertices[8] += new Vector3(0, 5f, 0);
            mesh.MarkMoved(4, 4);
        });
        int w = image.Width, cy = image.Height / 2;
        // 1.3 m aside and 1.2 m down at 3 m, in a 60° view.
        int aside = (int)(1.3f / 3f / MathF.Tan(MathF.PI / 6f) * image.Height / 2);
        int below = cy + (int)(1.2f / 3f / MathF.Tan(MathF.PI / 6f) * image.Height / 2);
        Assert.True(IsRed(image[w / 2 - aside, cy]), $"the quad before the span is gone: {image[w / 2 - aside, cy]}");
        Assert.True(IsRed(image[w / 2, below]), $"the quad after the span is gone: {image[w / 2, below]}");
        Assert.True(IsRed(image[w / 2 + aside, cy]), $"the moved quad is not at its new place: {image[w / 2 + aside, cy]}");

        image = Shot(() =>
        {
            // The first quad goes up to the middle: a move then a full change sends it too.
            mesh.Vertices[0] -= new Vector3(0, 5f, 0);
            mesh.Vertices[8] -= new Vector3(0, 5f, 0);
            for (int i = 0; i < 4; i++) mesh.Vertices[i] += new Vector3(1.3f, 1.2f, 0);
            mesh.MarkMoved(4, 4);
            mesh.MarkChanged();
        });
        int up = cy - (below - cy);
        Assert.True(IsRed(image[w / 2, up]), $"a full change after a move was not sent: {image[w / 2, up]}");
        Assert.False(IsRed(image[w / 2 - aside, cy]), "the first quad is still at its old place");
    }

    /// <summary>A see-through layer at alpha 0 changes no pixel, so it costs no draw; given some alpha it draws again.</summary>
    [WindowFact]
    public void AClearSeeThroughLayerIsNotDrawn()
    {
        var material = new Material(Color.Clear) { Transparent = true };
        int drawn = -1;
        window.Render(_ =>
        {
            PlainWorld();
            AddMesh(TestMeshes.Quad(-1, -1, 1, 1), material, new Vector3(0, 0, 3));
        }, then: _ => drawn = window.Backend.DrawnMeshes);
        Assert.Equal(0, drawn);

        material.Color = new Color(255, 255, 255, 1);
        window.Render(_ =>
        {
            PlainWorld();
            AddMesh(TestMeshes.Quad(-1, -1, 1, 1), material, new Vector3(0, 0, 3));
        }, then: _ => drawn = window.Backend.DrawnMeshes);
        Assert.Equal(1, drawn);
    }

    /// <summary>
    /// A quality level with simple surfaces keeps the full picture's colours, lit and fogged, and draws a grain
    /// texture as its average tone, which follows the texture when its pixels change.
    /// </summary>
    [WindowFact]
    public void SimpleSurfacesKeepTheColoursAndDrawGrainAsItsAverage()
    {
        var levels = QualitySettings.Levels.ToArray();
        int current = QualitySettings.CurrentIndex;
        QualitySettings.SetQualityLevel(0);
        QualitySettings.SetLevels(new[] { new QualityLevel("full"), new QualityLevel("simple", SimpleSurfaces: true) });
        // Black and white checks, one to each quarter of the quad.
        var grain = new Texture2D(2, 2, "checks") { Smooth = false, Repeat = false };
        try
        {
            (Color Cube, Color A, Color B) Draw(int level, Color? fill = null)
            {
                QualitySettings.SetQualityLevel(level);
                grain.SetPixel(0, 0, Color.Black); grain.SetPixel(1, 1, Color.Black);
                grain.SetPixel(1, 0, Color.White); grain.SetPixel(0, 1, Color.White);
                if (fill is { } f) grain.Fill(f);
                grain.Apply();
                Vector3 cube = default, a = default, b = default;
                var image = window.Render(engine =>
                {
                    var camera = PlainWorld();
                    RenderSettings.Fog = true;
                    RenderSettings.FogColor = new Color(200, 200, 200);
                    RenderSettings.FogStart = 0f;
                    RenderSettings.FogEnd = 9f;
                    AddMesh(TestMeshes.Cube(), new Material(CubeRed), new Vector3(0, 0.8f, 5));
                    AddMesh(TestMeshes.Quad(-1, -0.5f, 1, 0.5f), new Material(Color.White, grain) { Unlit = true, TextureIsGrain = true }, new Vector3(0, -0.6f, 3));
                    var size = engine.Backend.WindowSize;
                    cube = camera.WorldToScreen(new Vector3(0, 0.8f, 4.5f), size);
                    a = camera.WorldToScreen(new Vector3(-0.5f, -0.6f - 0.25f, 3), size);
                    b = camera.WorldToScreen(new Vector3(0.5f, -0.6f - 0.25f, 3), size);
                });
                return (image[(int)cube.X, (int)cube.Y], image[(int)a.X, (int)a.Y], image[(int)b.X, (int)b.Y]);
            }

            var full = Draw(0);
            var simple = Draw(1);
            // Half fogged either way: fog worked out at the corners is the same on a face this small.
            Assert.True(Near(full.Cube, simple.Cube, 6), $"full {full.Cube}, simple {simple.Cube}");
            Assert.True(full.Cube.R > full.Cube.G + 60, $"the cube is {full.Cube}");
            Assert.True(Near(full.A, Color.Black) && Near(full.B, Color.White) || Near(full.A, Color.White) && Near(full.B, Color.Black),
                $"the full level shows {full.A} and {full.B}");
            var grey = new Color(128, 128, 128);
            Assert.True(Near(simple.A, grey, 3) && Near(simple.B, grey, 3), $"the simple level shows {simple.A} and {simple.B}");
            var green = Draw(1, new Color(0, 250, 0));
            Assert.True(Near(green.A, new Color(0, 250, 0), 3), $"after the texture changed the simple level shows {green.A}");
        }
        finally
        {
            QualitySettings.SetQualityLevel(0);
            QualitySettings.SetLevels(levels);
            QualitySettings.SetQualityLevel(current);
        }
    }

    [WindowFact]
    public void MeshesUnusedForAWhileAreFreedAndComeBackWhenShownAgain()
    {
        var mesh = TestMeshes.Cube();
        MeshRenderer renderer = null!;
        bool uploaded = false, freed = false;
        var image = window.Render(_ =>
        {
            PlainWorld();
            renderer = AddMesh(mesh, new Material(CubeRed), new Vector3(0, 0, 4));
        }, frames: 420, eachFrame: (_, frame) =>
        {
            // This runs before frame 1, so frame 0 has drawn the mesh once and its backend data
            // should exist. Switching the renderer off here leaves the mesh undrawn for frames 1
            // to 417.
            if (frame == 1) { uploaded = mesh.BackendData != null; renderer.Enabled = false; }
            // Switched on again before frame 418, the mesh has two frames, 418 and 419, to be
            // uploaded and drawn before the screenshot.
            if (frame == 418) { freed = mesh.BackendData == null; renderer.Enabled = true; }
        });

        Assert.True(uploaded, "the mesh was never uploaded");
        Assert.True(freed, "the mesh kept its GPU buffers after 400 frames unused");
        Assert.True(IsRed(image[image.Width / 2, image.Height / 2]), "the mesh was not drawn again");
    }

    /// <summary>
    /// A field of cubes of one material (turned and scaled, some in the other material, one out of view behind the
    /// camera), with changes while it is drawn: a cube switched off, one given another mesh, one switched back on.
    /// Batched, what shows is one draw per material and the same picture as each cube drawn on its own.
    /// </summary>
    [WindowFact]
    public void BatchedRenderersDrawOnePerMaterialAndLookTheSame()
    {
        (PngImage Image, int Draws) Draw(bool batched)
        {
            var red = new Material(CubeRed);
            var green = new Material(new Color(20, 200, 40));
            var pieces = new List<MeshRenderer>();
            int draws = 0;
            var image = window.Render(_ =>
            {
                PlainWorld();
                for (int i = 0; i < 12; i++)
                {
                    var r = AddMesh(TestMeshes.Cube(), i % 4 == 3 ? green : red, new Vector3((i % 4 - 1.5f) * 1.6f, (i / 4 - 1f) * 1.4f, 7f + i % 3));
                    r.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.3f, 0f);
                    r.Transform.LocalScale = new Vector3(1f + i % 2 * 0.3f, 0.8f, 1f);
                    r.Batched = batched;
                    pieces.Add(r);
                }
                AddMesh(TestMeshes.Cube(), red, new Vector3(0, 0, -5)).Batched = batched;
                pieces[5].Enabled = false;
            }, frames: 6, eachFrame: (_, frame) =>
            {
                if (frame == 2) { pieces[0].Enabled = false; pieces[5].Enabled = true; }
                if (frame != 4) return;
                // Laid out as the cubes are (no texture coordinates), so it belongs to the same merged mesh.
                var quad = TestMeshes.Quad(-0.6f, -0.6f, 0.6f, 0.6f);
                quad.UVs = Array.Empty<Vector2>();
                pieces[6].Mesh = quad;
            }, then: engine => draws = ((Platform.Backends.RaylibBackend)engine.Backend).DrawnMeshes);
            return (image, draws);
        }

        var alone = Draw(batched: false);
        // A software renderer draws each mesh on its own; the merging is what is under test here.
        bool merging = Platform.Backends.MeshBatches.On;
        Platform.Backends.MeshBatches.On = true;
        (PngImage Image, int Draws) merged;
        try { merged = Draw(batched: true); }
        finally { Platform.Backends.MeshBatches.On = merging; }
        Assert.Equal(11, alone.Draws);
        Assert.Equal(2, merged.Draws);
        int differ = 0;
        for (int i = 0; i < alone.Image.Pixels.Length; i++)
            if (!Near(alone.Image.Pixels[i], merged.Image.Pixels[i], 2)) differ++;
        Assert.True(differ < 20, $"{differ} pixels differ");
    }

    /// <summary>
    /// A white picture (a soft ring, grey with alpha) whole and as a radial fill, beside text, at sizes around its
    /// own: drawn from its copy in the text atlas it looks as a picture drawn from its own texture does (one a
    /// level off grey, which stays out of the atlas).
    /// </summary>
    [WindowTheory]
    [InlineData(1f)]
    [InlineData(0.8f)]
    [InlineData(0.6f)]
    [InlineData(1.7f)]
    public void AWhitePictureDrawsFromTheTextAtlasAsFromItsOwnTexture(float scale)
    {
        PngImage Draw(byte red)
        {
            var ring = new Texture2D(64, 64, "ring") { Repeat = false };
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f, 32f));
                    ring.SetPixel(x, y, new Color(red, 255, 255, (byte)(255f * Math.Clamp(1f - MathF.Abs(d - 22f) / 8f, 0f, 1f))));
                }
            return window.Render(_ =>
            {
                RenderSettings.Background = new Color(10, 10, 10);
                var label = new GameObject("label").AddComponent<Label>();
                label.Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 60));
                label.Text = "RPM 42";
                foreach (var (x, fill) in new[] { (-90f, FillMethod.None), (90f, FillMethod.Radial) })
                {
                    var img = new GameObject("picture").AddComponent<Image>();
                    img.Place(new Vector2(0.5f, 0.6f), new Vector2(x, 0), new Vector2(64 * scale, 64 * scale));
                    img.Texture = ring;
                    img.Color = new Color(240, 190, 60);
                    img.Fill = fill;
                    img.FillAmount = 0.62f;
                }
            });
        }

        var own = Draw(254);
        var atlas = Draw(255);
        int differ = 0;
        for (int i = 0; i < own.Pixels.Length; i++)
            if (!Near(own.Pixels[i], atlas.Pixels[i], 3)) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ");
    }

    /// <summary>
    /// A ground of many small quads in one mesh, handed to a software renderer in three parts: the parts end
    /// inside the mesh, and the picture is the one drawn in one go.
    /// </summary>
    [WindowFact]
    public void AMeshSplitBetweenPartsDrawsWhole()
    {
        PngImage Draw(int parts)
        {
            var scene = window.Backend.SceneForBench!;
            int before = scene.OpaqueParts;
            scene.OpaqueParts = parts;
            try
            {
                return window.Render(_ =>
                {
                    PlainWorld();
                    RenderSettings.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
                    AddMesh(TestMeshes.Grid(48, 0.25f), new Material(CubeRed), new Vector3(-6f, -2f, 3f));
                });
            }
            finally { scene.OpaqueParts = before; }
        }

        var whole = Draw(1);
        var split = Draw(3);
        Assert.True(whole.Pixels.Count(IsRed) > 1000, "the ground was not drawn");
        Assert.Equal(whole.Pixels, split.Pixels);
    }

    [WindowFact]
    public void LabelDrawsInsideItsRectOnly()
    {
        Label label = null!;
        float measured = 0f;
        var image = window.Render(engine =>
        {
            RenderSettings.Background = new Color(10, 10, 10);
            label = new GameObject("label").AddComponent<Label>();
            label.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 100));
            label.Text = "Hello";
            label.FontSize = 60;
            // Shadow pixels would count as ink and upset the width and centring checks.
            label.Shadow = false;
            measured = engine.Backend.MeasureText("Hello", 60);
        });

        // Label rectangles are in layout units; the factor turns them into screenshot pixels. In
        // the scaled rect X and Y are the top left corner, Z the width and W the height.
        float f = UiScale.Factor(new Vector2(image.Width, image.Height));
        var r = label.Rect * f;
        // The extremes are starting values: if no ink is found, inkRight stays below inkLeft and
        // the check for drawn text fails.
        int inkLeft = int.MaxValue, inkRight = int.MinValue, outside = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                // Whatever differs from the background by more than 4 in some channel counts as
                // ink, which takes in the soft edges of the glyphs.
                if (Near(image[x, y], RenderSettings.Background, 4)) continue;
                bool inside = x >= r.X && x <= r.X + r.Z && y >= r.Y && y <= r.Y + r.W;
                if (!inside) { outside++; continue; }
                inkLeft = Math.Min(inkLeft, x);
                inkRight = Math.Max(inkRight, x);
            }
        Assert.Equal(0, outside);
        Assert.True(inkRight > inkLeft, "no text was drawn");
        // Measured width (layout units) matches the drawn ink, give or take the glyphs' side bearings.
        float inkWidth = (inkRight - inkLeft + 1) / f;
        // Both end columns count, hence the + 1 in the width: ink from column 100 to 109 is 10
        // pixels wide before the factor is divided out.
        Assert.InRange(inkWidth, measured * 0.8f, measured * 1.05f);
        // Centred: the ink's middle sits at the rect's middle.
        Assert.InRange((inkLeft + inkRight) / 2f, r.X + r.Z / 2f - 4f, r.X + r.Z / 2f + 4f);
    }

    /// <summary>A text too wide for its fitted label stays inside it: smaller on one line, or on two lines where the label is tall.</summary>
    [WindowTheory]
    [InlineData(40f, 1)]
    [InlineData(90f, 2)]
    public void AFittedLabelKeepsAWideTextInsideItsRect(float height, int lines)
    {
        Label label = null!;
        var image = window.Render(engine =>
        {
            RenderSettings.Background = new Color(10, 10, 10);
            label = new GameObject("label").AddComponent<Label>();
            label.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, height));
            label.Text = "A TEXT FAR TOO LONG FOR ITS LABEL";
            label.FontSize = 34;
            label.Shadow = false;
            label.FitWidth = true;
        });

        float f = UiScale.Factor(new Vector2(image.Width, image.Height));
        var r = label.Rect * f;
        int outside = 0, inkTop = int.MaxValue, inkBottom = int.MinValue;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                if (Near(image[x, y], RenderSettings.Background, 4)) continue;
                if (x < r.X - 1 || x > r.X + r.Z + 1 || y < r.Y - 1 || y > r.Y + r.W + 1) { outside++; continue; }
                inkTop = Math.Min(inkTop, y);
                inkBottom = Math.Max(inkBottom, y);
            }
        Assert.Equal(0, outside);
        Assert.True(inkBottom > inkTop, "no text was drawn");
        // One line of capitals stands about 0.75 of the font size; two lines twice that and the gap between.
        float inkHeight = (inkBottom - inkTop + 1) / f;
        if (lines == 1) Assert.True(inkHeight < 30f, $"ink {inkHeight:0} units tall");
        else Assert.True(inkHeight > 40f, $"ink {inkHeight:0} units tall: not two lines");
    }

    [WindowFact]
    public void ScriptedPointerPressesAndReleasesAButton()
    {
        Button button = null!;
        int presses = 0, releases = 0, clicks = 0;
        (int, int) whileHeld = default;
        var image = window.Render(_ =>
        {
            RenderSettings.Background = new Color(10, 10, 10);
            button = new GameObject("button").AddComponent<Button>();
            button.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            button.Pressed = new Color(0, 220, 0);
            button.Press += () => presses++;
            button.Release += () => releases++;
            button.OnClick.Add(() => clicks++);
        }, frames: 3, eachFrame: (engine, frame) =>
        {
            // Frame 0 lays the button out; the pointer goes down on it in frame 1 and stays down.
            Input.ScriptOwnsMouse = true;
            Input.Scripted.Mouse = engine.Backend.WindowSize / 2f;
            Input.Scripted.MouseButtons[0] = frame >= 1;
            // Read before frame 2 runs, so it shows what frame 1 alone did: one press and no
            // release.
            if (frame == 2) whileHeld = (presses, releases);
        }, then: engine =>
        {
            // Render calls this after the screenshot, so the picture still shows the held button.
            // The extra frame is needed for the button to notice the release and count the click.
            Input.Scripted.MouseButtons[0] = false;
            engine.Frame(1f / 60f);
        });

        Assert.Equal((1, 0), whileHeld);
        Assert.Equal((1, 1, 1), (presses, releases, clicks));
        var centre = image[image.Width / 2, image.Height / 2];
        Assert.True(Near(centre, button.Pressed), $"the held button is drawn {centre}");
    }

    [WindowFact]
    public void EscapeReachesTheGameAndLeavesTheWindowOpen()
    {
        // Null without X11, in which case the scripted key below stands in for the real press.
        using var keyboard = FakeKeyboard.Open();
        bool seen = false, closed = false;
        window.Render(_ => { }, frames: 8, eachFrame: (engine, frame) =>
        {
            if (keyboard != null)
            {
                // A real press, as the window library sees it (its default would close the window).
                var centre = window.Backend.WindowPosition + engine.Backend.WindowSize / 2f;
                if (frame == 1) { keyboard.PointAt((int)centre.X, (int)centre.Y); keyboard.Key(FakeKeyboard.Escape, down: true); }
                if (frame == 6) keyboard.Key(FakeKeyboard.Escape, down: false);
                // Real key events come through the X server, so each frame leaves them a little
                // time to arrive.
                Thread.Sleep(15);
            }
            else Input.Scripted.Keys[(int)Key.Escape] = frame is >= 1 and < 6;
            // Both flags gather over all frames, so a key or a close request seen in just one of
            // them is enough.
            seen |= Input.GetKey(Key.Escape);
            closed |= engine.Backend.CloseRequested;
        });
        Assert.True(seen, "the game never saw Escape held");
        Assert.False(closed, "Escape asked the window to close");
        Assert.True(window.Backend.HasWindow);
    }

    [WindowFact]
    public void ScreenshotMakesItsFolderAndFailsCleanlyWhereItCannotWrite()
    {
        var nested = Path.Combine(window.Folder, "a", "b", "shot.png");
        // A plain file will stand at this path, so no folder can be made there and a screenshot
        // beneath it has to fail.
        var blocker = Path.Combine(window.Folder, "not-a-folder");
        // Each flag starts at the value that fails its assertion, so only the result of the save
        // can make the test pass.
        bool nestedSaved = false, blockedSaved = true;
        window.Run(() =>
        {
            using var engine = new Engine(window.Backend, Platform.Prefs.PreferenceStore.InMemory());
            engine.Frame(1f / 60f);
            nestedSaved = window.Backend.SaveScreenshot(nested);
            Directory.CreateDirectory(window.Folder);
            File.WriteAllText(blocker, "");
            blockedSaved = window.Backend.SaveScreenshot(Path.Combine(blocker, "shot.png"));
        });
        Assert.True(nestedSaved && File.Exists(nested));
        Assert.Equal(WindowFixture.Width, PngImage.Load(nested).Width);
        Assert.False(blockedSaved);
    }
}
