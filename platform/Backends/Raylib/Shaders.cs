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
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragWorld;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // surface: x emission, y unlit, z double sided. fogParams: x start, y 1/(end-start), z on.
    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 surface;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (surface.y > 0.5) { finalColor = base; return; }
            vec3 toCam = camPos - fragWorld;
            vec3 n = normalize(fragNormal);
            if (surface.z > 0.5 && dot(n, toCam) < 0.0) n = -n;
            float lambert = max(dot(n, -sunDir), 0.0);
            vec3 lit = base.rgb * (ambient + sunColor * lambert + vec3(surface.x));
            float fog = fogParams.z * clamp((length(toCam) - fogParams.x) * fogParams.y, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    public uint Id;
    public bool Custom;
    public int Mvp, Model, Normal, Diffuse, UvTransform, Surface, SunDir, SunColor, Ambient, CamPos, FogColor, FogParams;

    public static unsafe SurfaceShader Load()
    {
        var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        var s = new SurfaceShader { Id = shader.Id, Custom = shader.Id != Rlgl.GetShaderIdDefault() };
        if (!s.Custom) Log.Error("The surface shader did not compile; meshes are drawn unlit");
        s.Mvp = RL.GetShaderLocation(shader, "mvp");
        s.Model = RL.GetShaderLocation(shader, "matModel");
        s.Normal = RL.GetShaderLocation(shader, "matNormal");
        s.Diffuse = RL.GetShaderLocation(shader, "colDiffuse");
        s.UvTransform = RL.GetShaderLocation(shader, "uvTransform");
        s.Surface = RL.GetShaderLocation(shader, "surface");
        s.SunDir = RL.GetShaderLocation(shader, "sunDir");
        s.SunColor = RL.GetShaderLocation(shader, "sunColor");
        s.Ambient = RL.GetShaderLocation(shader, "ambient");
        s.CamPos = RL.GetShaderLocation(shader, "camPos");
        s.FogColor = RL.GetShaderLocation(shader, "fogColor");
        s.FogParams = RL.GetShaderLocation(shader, "fogParams");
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
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // viewRect is in window pixels with the origin at the bottom left, as gl_FragCoord is.
    const string Fragment = """
        #version 330
        uniform vec4 viewRect;
        uniform vec3 rayRight;
        uniform vec3 rayUp;
        uniform vec3 rayForward;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewRect.xy) / viewRect.zw * 2.0 - 1.0;
            vec3 dir = normalize(rayForward + ndc.x * rayRight + ndc.y * rayUp);
            vec3 c = dir.y >= 0.0
                ? mix(skyHorizon, skyTop, pow(dir.y, 0.6))
                : mix(skyHorizon, skyGround, clamp(-dir.y * 8.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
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
