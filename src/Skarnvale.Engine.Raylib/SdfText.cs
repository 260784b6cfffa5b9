using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Rendering.Text;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// Draws the house font from its distance-field atlas: the engine's <see cref="TextLayout"/> places the
/// glyphs (so the backend draws exactly what the UI measured) and a small shader turns the distance into
/// coverage, one screen pixel wide at any size.
/// </summary>
internal sealed class SdfText : IDisposable
{
    const string VertexSource = """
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

    // The field is 0.5 on the ink's edge; its change across one screen pixel (fwidth) sets the smoothing
    // band, so small text stays sharp and large text does not blur; the ink is averaged over four points of
    // the pixel. An outline is the band of the field between outlineEdge and the ink's edge.
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 outlineColor;
        uniform float outlineEdge;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.7, 1e-4);
            // Four samples across the pixel: far-off lettering, whose strokes are thinner than a pixel, is
            // covered in proportion instead of flickering between ink and none.
            vec2 dx = dFdx(fragTexCoord) * 0.25, dy = dFdy(fragTexCoord) * 0.25;
            float fill = 0.25 * (smoothstep(0.5 - w, 0.5 + w, texture(texture0, fragTexCoord - dx - dy).a)
                + smoothstep(0.5 - w, 0.5 + w, texture(texture0, fragTexCoord + dx - dy).a)
                + smoothstep(0.5 - w, 0.5 + w, texture(texture0, fragTexCoord - dx + dy).a)
                + smoothstep(0.5 - w, 0.5 + w, texture(texture0, fragTexCoord + dx + dy).a));
            vec4 c;
            if (outlineColor.a > 0.0)
            {
                float o = smoothstep(outlineEdge - w, outlineEdge + w, d);
                c = vec4(mix(outlineColor.rgb, fragColor.rgb, fill), o * mix(outlineColor.a, fragColor.a, fill));
            }
            else c = vec4(fragColor.rgb, fragColor.a * fill);
            if (c.a <= 0.0) discard;
            finalColor = c * colDiffuse;
        }
        """;

    readonly Shader shader;
    readonly List<GlyphPlacement> glyphs = new();
    readonly List<TextLine> lines = new();

    readonly int locOutlineColor, locOutlineEdge;

    public SdfText()
    {
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the text shader did not compile");
        locOutlineColor = Raylib_cs.Raylib.GetShaderLocation(shader, "outlineColor");
        locOutlineEdge = Raylib_cs.Raylib.GetShaderLocation(shader, "outlineEdge");
    }

    void SetOutline(Color color, float widthPx, float sizePx)
    {
        var c = new Vector4(color.R, color.G, color.B, widthPx > 0f ? color.A : 0f);
        // Screen pixels to the field's units: atlas pixels per screen pixel, half a unit per spread.
        float edge = 0.5f - widthPx * (SdfFont.AtlasEm / MathF.Max(1f, sizePx)) / (2f * SdfFont.Spread);
        Raylib_cs.Raylib.SetShaderValue(shader, locOutlineColor, c, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(shader, locOutlineEdge, MathF.Max(0.04f, edge), ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(shader);

    /// <summary>Screen text: the command's rectangle, size and alignment, in pixels.</summary>
    public void DrawScreen(in ScreenCommand cmd, Color color, Texture2D atlas)
    {
        glyphs.Clear();
        var settings = new TextSettings
        {
            text = cmd.text,
            rect = cmd.rect,
            size = cmd.fontSize > 0 ? cmd.fontSize : 20,
            alignment = cmd.alignment,
            wrap = cmd.wrap,
            overflow = cmd.overflow,
            lineSpacing = cmd.lineSpacing,
            snap = true,
        };
        TextLayout.Arrange(settings, lines, glyphs);
        if (glyphs.Count == 0) return;
        var col = LitShader.ToRl(color);
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        Raylib_cs.Raylib.BeginShaderMode(shader);
        SetOutline(cmd.outlineColor, cmd.outlineWidth, settings.size);
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        foreach (var g in glyphs)
        {
            var q = g.quad;
            var s = g.atlasRect;
            float u0 = s.X * iw, v0 = s.Y * ih, u1 = s.XMax * iw, v1 = s.YMax * ih;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.X, q.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.X, q.YMax);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.XMax, q.YMax);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.XMax, q.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
    }

    /// <summary>World text in the local XY plane of its transform (y up), aligned about the transform's origin.</summary>
    public void Draw3D(in TextDraw t, Color color, Texture2D atlas)
    {
        glyphs.Clear();
        var settings = new TextSettings { text = t.text, size = 1f, alignment = t.anchor, lineSpacing = 1f };
        TextLayout.Arrange(settings, lines, glyphs);
        if (glyphs.Count == 0) return;
        float scale = t.characterSize;
        var col = LitShader.ToRl(color);
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        Raylib_cs.Raylib.BeginShaderMode(shader);
        SetOutline(Color.Clear, 0f, 1f);
        Rlgl.SetTexture(atlas.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        foreach (var g in glyphs)
        {
            var q = g.quad;
            var s = g.atlasRect;
            float u0 = s.X * iw, v0 = s.Y * ih, u1 = s.XMax * iw, v1 = s.YMax * ih;
            // Layout runs y down; the text's plane runs y up.
            float x0 = q.X * scale, x1 = q.XMax * scale, y0 = -q.Y * scale, y1 = -q.YMax * scale;
            Vertex(t.localToWorld, x0, y0, u0, v0);
            Vertex(t.localToWorld, x0, y1, u0, v1);
            Vertex(t.localToWorld, x1, y1, u1, v1);
            Vertex(t.localToWorld, x1, y0, u1, v0);
        }
        Rlgl.End();
        // Flush while this shader is bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
    }

    static void Vertex(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var w = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(w.X, w.Y, w.Z);
    }
}
