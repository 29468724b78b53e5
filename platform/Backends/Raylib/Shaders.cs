using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Platform.Backends;

/// <summary>Attribute slots the window library binds its standard attribute names to.</summary>
internal static class ShaderLocations
{
    public const uint Position = 0, TexCoord = 1, Normal = 2, Color = 3;
}

/// <summary>The one lit surface shader every mesh is drawn with.</summary>
internal sealed class SurfaceShader
{
    // Per draw, everything comes in one uniform array, because each uniform call costs a software renderer
    // as much as the draw of a small mesh: draw[0..3] model matrix columns, [4] colour, [5] uv scale and offset,
    // [6] emission, unlit, double sided, thins in sight, [7..9] normal matrix columns.
    // Light is worked out per vertex (faces of low-poly models are flat anyway); the vector to the camera is
    // interpolated exactly, so fog distance stays right across big ground triangles. The texture coordinates ride
    // in the spare fourth places of the light and the vector to the camera: a software renderer sets up every
    // four-wide input of every triangle, so three of them cost less than four, for the same values.
    public const int DrawVectors = 10;

    // What every surface program's vertex stage reads, and how it places a vertex and lights it: the full and
    // the simple programs share them, so the two quality levels light a surface alike.
    const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform vec4 draw[10];
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        """;

    const string WorldAndLight = """
        mat4 model = mat4(draw[0], draw[1], draw[2], draw[3]);
        vec4 world = model * vec4(vertexPosition, 1.0);
        vec3 toCam = camPos - world.xyz;
        vec3 n = normalize(mat3(draw[7].xyz, draw[8].xyz, draw[9].xyz) * vertexNormal);
        if (draw[6].z > 0.5 && dot(n, toCam) < 0.0) n = -n;
        vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0) + vec3(draw[6].x);
        """;

    public const string Vertex = $$"""
        #version 330
        {{VertexInputs}}
        out vec4 fragColor;
        out vec4 fragLightU;
        out vec4 fragToCamV;
        void main()
        {
            {{WorldAndLight}}
            vec2 uv = vertexTexCoord * draw[5].xy + draw[5].zw;
            fragLightU = vec4(light, uv.x);
            fragToCamV = vec4(toCam, uv.y);
            fragColor = vertexColor * draw[4];
            gl_Position = viewProjection * world;
        }
        """;

    // fogParams: x start, y 1/(end-start), z on.
    const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec4 fragLightU;
        in vec4 fragToCamV;
        uniform sampler2D texture0;
        uniform vec4 draw[10];
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec4 sight;
        uniform vec3 camPos;
        out vec4 finalColor;
        void main()
        {
            vec3 fragToCam = fragToCamV.xyz;
            THIN_BLOCK
            vec4 base = texture(texture0, vec2(fragLightU.w, fragToCamV.w)) * fragColor;
            if (draw[6].y > 0.5) { finalColor = base; return; }
            float fog = fogParams.z * clamp((length(fragToCam) - fogParams.x) * fogParams.y, 0.0, 1.0);
            finalColor = vec4(mix(base.rgb * fragLightU.xyz, fogColor, fog), base.a);
        }
        """;

    const string ThinBlock = """
            if (draw[6].w > 0.5 && sight.w > 0.0)
            {
                // Inside the cone from the eye to the sphere kept in sight, short of the sphere's middle: a
                // screen-door hole, so the ground and what stands beside or behind the target stay whole.
                vec3 p = -fragToCam;
                vec3 d = sight.xyz - camPos;
                float t = dot(p, d) / max(dot(d, d), 1e-4);
                float off = length(p - d * clamp(t, 0.0, 1.0));
                float reach = 0.3 + sight.w * clamp(t, 0.0, 1.0);
                float open = (1.0 - smoothstep(reach * 0.7, reach, off)) * (1.0 - smoothstep(0.9, 1.0, t)) * step(0.0, t) * 0.85;
                ivec2 q = ivec2(gl_FragCoord.xy) & 3;
                int bayer[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
                if (open * 16.0 > float(bayer[q.y * 4 + q.x]) + 0.5) discard;
            }
        """;

    /// <summary>
    /// The fragment stage; the thinning one may discard, which on a software renderer costs the early depth test
    /// of everything drawn with it, so only the thinning materials are drawn with that program.
    /// </summary>
    public static string Fragment(bool thins) => FragmentSource.Replace("THIN_BLOCK", thins ? ThinBlock.TrimStart() : "");

    // The simple surfaces of a cheap quality level: fog is worked out per vertex too, and the colour reaches the
    // pixel already lit and fogged (lit * (1 - fog) plus the fog's share), so a pixel does a multiply and an add,
    // or nothing at all without a texture. On a software renderer that is most of a frame's shading.
    const string SimpleVertexSource = $$"""
        #version 330
        DEFINES
        {{VertexInputs}}
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        out vec3 fragFog;
        #endif
        void main()
        {
            {{WorldAndLight}}
            vec4 c = vertexColor * draw[4];
            bool unlit = draw[6].y > 0.5;
            float fog = unlit ? 0.0 : fogParams.z * clamp((length(toCam) - fogParams.x) * fogParams.y, 0.0, 1.0);
            vec3 lit = (unlit ? c.rgb : c.rgb * light) * (1.0 - fog);
            #ifdef TEXTURED
            fragColor = vec4(lit, c.a);
            fragFog = fogColor * fog;
            fragTexCoord = vertexTexCoord * draw[5].xy + draw[5].zw;
            #else
            fragColor = vec4(lit + fogColor * fog, c.a);
            #endif
            gl_Position = viewProjection * world;
        }
        """;

    const string SimpleFragmentSource = """
        #version 330
        DEFINES
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        in vec3 fragFog;
        uniform sampler2D texture0;
        #endif
        out vec4 finalColor;
        void main()
        {
            #ifdef TEXTURED
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(t.rgb * fragColor.rgb + fragFog, t.a * fragColor.a);
            #else
            finalColor = fragColor;
            #endif
        }
        """;

    static string Simple(string source, bool textured) => source.Replace("DEFINES", textured ? "#define TEXTURED" : "");

    public uint Id;
    public bool Custom;
    /// <summary>Locations of the library's default shader, drawn with when ours failed to compile.</summary>
    public int Mvp, Diffuse;
    public int ViewProjection, Draw, SunDir, SunColor, Ambient, CamPos, FogColor, FogParams, Sight;

    public static unsafe SurfaceShader Load(bool thins = false)
    {
        var s = FromSource(Vertex, Fragment(thins));
        if (!s.Custom) Log.Error("The surface shader did not compile; meshes are drawn unlit");
        return s;
    }

    /// <summary>
    /// A simple-surface program (see <see cref="QualityLevel.SimpleSurfaces"/>); the untextured one reads no
    /// texture at all, since a software renderer pays for a texture read in every pixel even where a branch
    /// would skip it. Null when it does not compile: the level then draws with the full programs.
    /// </summary>
    public static SurfaceShader? LoadSimple(bool textured)
    {
        var s = FromSource(Simple(SimpleVertexSource, textured), Simple(SimpleFragmentSource, textured));
        if (s.Custom) return s;
        Log.Warn($"The simple {(textured ? "textured" : "untextured")} surface shader did not compile; the cheap quality level draws full surfaces");
        return null;
    }

    static unsafe SurfaceShader FromSource(string vertex, string fragment)
    {
        var shader = RL.LoadShaderFromMemory(vertex, fragment);
        var s = new SurfaceShader { Id = shader.Id, Custom = shader.Id != Rlgl.GetShaderIdDefault() };
        s.Mvp = RL.GetShaderLocation(shader, "mvp");
        s.Diffuse = RL.GetShaderLocation(shader, "colDiffuse");
        s.ViewProjection = RL.GetShaderLocation(shader, "viewProjection");
        s.Draw = RL.GetShaderLocation(shader, "draw");
        s.SunDir = RL.GetShaderLocation(shader, "sunDir");
        s.SunColor = RL.GetShaderLocation(shader, "sunColor");
        s.Ambient = RL.GetShaderLocation(shader, "ambient");
        s.CamPos = RL.GetShaderLocation(shader, "camPos");
        s.FogColor = RL.GetShaderLocation(shader, "fogColor");
        s.FogParams = RL.GetShaderLocation(shader, "fogParams");
        s.Sight = RL.GetShaderLocation(shader, "sight");
        int unit = 0;
        Rlgl.EnableShader(s.Id);
        Rlgl.SetUniform(RL.GetShaderLocation(shader, "texture0"), &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        return s;
    }

    public void Unload()
    {
        if (Custom) Rlgl.UnloadShaderProgram(Id);
        Id = 0;
    }
}

/// <summary>Full-window sky gradient: each pixel looks up its view ray's height.</summary>
internal sealed class SkyShader
{
    // The view ray is linear across the screen, so it is worked out at the corners and interpolated exactly;
    // each pixel only normalises it. viewRect is the camera's rect in window pixels, y down.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec4 viewRect;
        uniform vec3 rayRight;
        uniform vec3 rayUp;
        uniform vec3 rayForward;
        out vec3 fragRay;
        void main()
        {
            vec2 ndc = vec2((vertexPosition.x - viewRect.x) / viewRect.z * 2.0 - 1.0,
                            1.0 - (vertexPosition.y - viewRect.y) / viewRect.w * 2.0);
            fragRay = rayForward + ndc.x * rayRight + ndc.y * rayUp;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // On the far plane, so it fills only what the scene left empty.
            gl_Position.z = gl_Position.w;
        }
        """;

    // Above the horizon the colour runs to the top as h(2-h), below it to the ground colour within 1/8 of h
    // (SceneRenderer.SkyGroundBand: below that the renderer leaves the ground colour to the clear).
    // Written without a branch, and with the colour steps worked out once per frame (skyTop and skyGround are
    // top - horizon and ground - horizon): a software renderer runs this for every sky pixel, and a division
    // by the length costs it less than an inverse square root.
    const string Fragment = """
        #version 330
        in vec3 fragRay;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        out vec4 finalColor;
        void main()
        {
            float h = fragRay.y / length(fragRay);
            float up = max(h, 0.0);
            float down = clamp(-8.0 * h, 0.0, 1.0);
            finalColor = vec4(skyHorizon + skyTop * (up * (2.0 - up)) + skyGround * down, 1.0);
        }
        """;

    public Shader Shader;
    public bool Valid;
    public int ViewRect, RayRight, RayUp, RayForward, Top, Horizon, Ground;

    public static SkyShader Load()
    {
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        var s = new SkyShader { Shader = shader, Valid = shader.Id != Rlgl.GetShaderIdDefault() };
        if (!s.Valid) Log.Error("The sky shader did not compile; cameras clear to the horizon colour");
        s.ViewRect = RL.GetShaderLocation(shader, "viewRect");
        s.RayRight = RL.GetShaderLocation(shader, "rayRight");
        s.RayUp = RL.GetShaderLocation(shader, "rayUp");
        s.RayForward = RL.GetShaderLocation(shader, "rayForward");
        s.Top = RL.GetShaderLocation(shader, "skyTop");
        s.Horizon = RL.GetShaderLocation(shader, "skyHorizon");
        s.Ground = RL.GetShaderLocation(shader, "skyGround");
        return s;
    }

    public void Unload()
    {
        if (Valid) RL.UnloadShader(Shader);
        Valid = false;
    }
}

/// <summary>
/// Vertex colours and nothing else, for the batch's untextured shapes that cover much of the window (the simple
/// sky): the library's own shader reads its white texture in every pixel, which a software renderer pays for.
/// </summary>
internal sealed class FlatShader
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public Shader Shader;
    public bool Valid;

    public static FlatShader Load()
    {
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        var s = new FlatShader { Shader = shader, Valid = shader.Id != Rlgl.GetShaderIdDefault() };
        if (!s.Valid) Log.Warn("The flat shader did not compile; the simple sky uses the library's shader");
        return s;
    }

    public void Unload()
    {
        if (Valid) RL.UnloadShader(Shader);
        Valid = false;
    }
}

/// <summary>Textured widgets with rounded corners: the corners fade out by a rounded-rectangle distance.</summary>
internal sealed class RoundedImageShader
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // uvRect: the texture coordinates the whole widget spans; shape: width, height, radius in pixels.
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;
        uniform vec3 shape;
        out vec4 finalColor;
        void main()
        {
            vec2 local = (fragTexCoord - uvRect.xy) / uvRect.zw * shape.xy;
            vec2 q = abs(local - shape.xy * 0.5) - (shape.xy * 0.5 - vec2(shape.z));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shape.z;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    public Shader Shader;
    public bool Valid;
    public int UvRect, ShapeLoc;

    public static RoundedImageShader Load()
    {
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        var s = new RoundedImageShader { Shader = shader, Valid = shader.Id != Rlgl.GetShaderIdDefault() };
        if (!s.Valid) Log.Warn("The rounded image shader did not compile; textured images keep square corners");
        s.UvRect = RL.GetShaderLocation(shader, "uvRect");
        s.ShapeLoc = RL.GetShaderLocation(shader, "shape");
        return s;
    }

    public void Unload()
    {
        if (Valid) RL.UnloadShader(Shader);
        Valid = false;
    }
}
