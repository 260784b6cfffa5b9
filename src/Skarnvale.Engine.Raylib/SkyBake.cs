using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// The sky's picture by direction (longitude across, latitude up), worked out with the sky's shader once
/// and again only when the scene's fog, sky or sun change. The sky sphere then reads one texel per pixel
/// instead of evaluating four octaves of cloud noise, which a software rasteriser pays for on every pixel
/// of open sky.
/// </summary>
internal sealed class SkyBake : IDisposable
{
    /// <summary>About a third of a degree a texel: the clouds are soft and the sun's glow spans a dozen texels.</summary>
    public const int Width = 1024, Height = 512;

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    const string Fragment = "#version 330\n" + LitShader.SkyCode + """
        uniform vec2 size;
        out vec4 finalColor;
        void main()
        {
            vec2 at = gl_FragCoord.xy / size;
            float lon = (at.x - 0.5) * 6.2831853;
            float lat = (at.y - 0.5) * 3.1415927;
            vec3 dir = vec3(cos(lat) * sin(lon), sin(lat), cos(lat) * cos(lon));
            finalColor = vec4(SkyColour(dir), 1.0);
        }
        """;

    readonly RenderTexture2D target;
    readonly Shader shader;
    readonly int locFog, locSky, locLightDir, locLightColor, locSize;
    (Vector3 fog, Vector3 sky, Vector3 lightDir, Vector3 lightColor)? baked;

    public SkyBake()
    {
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the sky's shader did not compile");
        target = Raylib_cs.Raylib.LoadRenderTexture(Width, Height);
        if (!Raylib_cs.Raylib.IsRenderTextureValid(target))
        {
            Raylib_cs.Raylib.UnloadShader(shader);
            throw new InvalidOperationException("the sky's picture could not be made");
        }
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Round the sky in longitude; latitude is kept off the poles' edge by the reader.
        Raylib_cs.Raylib.SetTextureWrap(target.Texture, TextureWrap.Repeat);
        locFog = Raylib_cs.Raylib.GetShaderLocation(shader, "fogColor");
        locSky = Raylib_cs.Raylib.GetShaderLocation(shader, "skyColor");
        locLightDir = Raylib_cs.Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib_cs.Raylib.GetShaderLocation(shader, "lightColor");
        locSize = Raylib_cs.Raylib.GetShaderLocation(shader, "size");
    }

    public Texture2D Texture => target.Texture;

    /// <summary>Times the picture was worked out (once per scene look).</summary>
    public int Bakes { get; private set; }

    /// <summary>Works the picture out again when the scene's sky settings differ from the last one's.</summary>
    public void Update()
    {
        var light = RenderSettings.light;
        var dir = light.direction.LengthSquared() > 0 ? Vector3.Normalize(light.direction) : -Vector3.UnitY;
        var key = (Rgb(RenderSettings.fog.color), Rgb(RenderSettings.skyColor), dir, Rgb(light.color) * light.intensity);
        if (baked == key) return;
        baked = key;
        Bakes++;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Raylib_cs.Raylib.BeginTextureMode(target);
        Raylib_cs.Raylib.SetShaderValue(shader, locFog, key.Item1, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locSky, key.Item2, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locLightDir, key.dir, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locLightColor, key.Item4, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(shader, locSize, new Vector2(Width, Height), ShaderUniformDataType.Vec2);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib_cs.Raylib.BeginShaderMode(shader);
        Raylib_cs.Raylib.DrawRectangle(0, 0, Width, Height, Raylib_cs.Color.White);
        Raylib_cs.Raylib.EndShaderMode();
        Raylib_cs.Raylib.EndTextureMode();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        Raylib_cs.Raylib.UnloadShader(shader);
    }
}
