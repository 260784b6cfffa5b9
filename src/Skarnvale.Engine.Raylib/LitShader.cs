/*
 * Compiles one GLSL program for drawing meshes and the sky, and feeds its uniforms from the scene
 * settings and from each material. Once per camera, SetFrame, SetSpots and SetShadows upload the
 * eye, sun, fog, lamps and shadow map. Then, for each draw, SpotsFor turns the lamps on or off for
 * the mesh's bounds, and Prepare fills the one shared raylib material and hands it back. SetFrame
 * has to come before Prepare, because the grade switch it stores travels with the flags that
 * Prepare sends. Values already sent are remembered, so draws that repeat them cost no upload.
 */
using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Rendering;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using Material = Skarnvale.Engine.Rendering.Material;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// Our surface shader: texture × colour × vertex colour lit per pixel by one sun and a sky/ground
/// ambient, plus emission, linear distance fog, a sky mode (drawing the baked sky picture by direction)
/// and the game-over grade.
/// Lighting runs in our own world axes; only the view matrix mirrors Z for OpenGL.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The tiling is scale in uvTransform.xy and offset in zw, applied before the flip of v: uv
    /// (0.25, 0.25) with scale (2, 1) and no offset becomes (0.5, 0.25), then (0.5, 0.75). The
    /// normal is transformed with w = 0 so that translation has no effect on it, and it is left
    /// unnormalised because the fragment stage normalises it after interpolation. fragLight exists
    /// only under SHADOWS, so both stages must be compiled with the same header.
    /// </summary>
    const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform mat4 lightVP;
        uniform float skyVertex;
        out vec3 fragWorld;
        #ifdef SHADOWS
        out vec4 fragLight;
        #endif
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
        #ifdef SHADOWS
            fragLight = lightVP * vec4(fragWorld, 1.0);
        #endif
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // Our uv has v up; texture rows are stored top first.
            fragUv = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // The sky sits on the far plane, so it is drawn last and only where nothing else is.
            if (skyVertex > 0.5) gl_Position.z = gl_Position.w * 0.99999;
        }
        """;

    /// <summary>The sky around the eye by direction: haze, zenith, the sun's glow and a layer of clouds.</summary>
    internal const string SkyCode = """
        uniform vec3 fogColor;
        uniform vec3 skyColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        // Value noise for the sky's clouds: smooth, cheap, the same on every run.
        float Hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float Noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(Hash(i), Hash(i + vec2(1.0, 0.0)), u.x), mix(Hash(i + vec2(0.0, 1.0)), Hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }
        float Clouds(vec2 p)
        {
            float v = 0.0, a = 0.5;
            for (int i = 0; i < 4; i++) { v += a * Noise(p); p = p * 2.03 + vec2(17.0, 9.0); a *= 0.5; }
            return v;
        }

        vec3 SkyColour(vec3 dir)
        {
            float up = dir.y;
            // Horizon haze to the zenith colour, with a glow towards the sun.
            float t = smoothstep(-0.02, 0.45, up);
            vec3 rgb = mix(fogColor, skyColor, t);
            float towardSun = max(dot(dir, -lightDir), 0.0);
            rgb += lightColor * (pow(towardSun, 8.0) * 0.25 + pow(towardSun, 256.0) * 0.8);
            // A layer of clouds overhead, thinning into the haze at the horizon, lit on the side of the sun.
            if (up > 0.0)
            {
                vec2 cp = dir.xz / (up + 0.12) * 1.6;
                float c = smoothstep(0.44, 0.74, Clouds(cp));
                vec3 cloud = mix(fogColor * 0.85, mix(vec3(1.0), lightColor, 0.5), 0.35 + 0.5 * towardSun);
                rgb = mix(rgb, cloud, c * smoothstep(0.0, 0.25, up) * 0.8);
            }
            return rgb;
        }
        """;

    /// <summary>
    /// Sky pixels take their colour from texture0 by direction: looking along +Z gives lon = 0.5,
    /// the middle of the picture. For lit surfaces, a normal pointing clearly away from the eye is
    /// flipped, so back faces are lit too. Shadow is asked only where the sun can reach, and each
    /// of its four taps adds 0.25. A lamp fades with the square of the remaining range: 5 units
    /// away with range 10 leaves 0.5 × 0.5 = 0.25. Emission is added before fog, so glowing
    /// surfaces also fade into the haze, while the grade comes last and covers the sky as well.
    /// </summary>
    const string FragmentSource = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        #ifdef SHADOWS
        in vec4 fragLight;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec3 shadowParams;
        uniform vec4 colDiffuse;
        uniform vec3 eyePos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform float skyTexel;
        uniform vec3 emission;
        uniform vec4 flags;
        uniform float shadowStrength;
        // Spot lights (torches, lamps): position, direction, colour × intensity, and (range, cos outer, cos inner).
        #define MAX_SPOTS 4
        uniform int spotCount;
        uniform vec3 spotPos[MAX_SPOTS];
        uniform vec3 spotDir[MAX_SPOTS];
        uniform vec3 spotColor[MAX_SPOTS];
        uniform vec3 spotParams[MAX_SPOTS];
        out vec4 finalColor;

        // 0 = lit by the sun, 1 = in shadow; four taps soften the edge.
        float Shadow(float ndl)
        {
        #ifndef SHADOWS
            return 0.0;
        #else
            if (shadowParams.x < 0.5) return 0.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float bias = shadowParams.z * (1.5 + 3.0 * (1.0 - ndl));
            float t = 0.75 * shadowParams.y;
            float s = 0.0;
            s += p.z - bias > texture(shadowMap, p.xy + vec2(-t, -t)).r ? 1.0 : 0.0;
            s += p.z - bias > texture(shadowMap, p.xy + vec2( t, -t)).r ? 1.0 : 0.0;
            s += p.z - bias > texture(shadowMap, p.xy + vec2(-t,  t)).r ? 1.0 : 0.0;
            s += p.z - bias > texture(shadowMap, p.xy + vec2( t,  t)).r ? 1.0 : 0.0;
            return s * 0.25;
        #endif
        }

        void main()
        {
            float unlit = flags.x;
            float noFog = flags.y;
            float sky = flags.z;
            float grade = flags.w;
            vec3 toEye = eyePos - fragWorld;
            float dist = length(toEye);
            vec3 rgb;
            float alpha;
            if (sky > 0.5)
            {
                vec3 dir = -toEye / max(dist, 1e-4);
                // The sky's picture, worked out once per scene into a texture around the eye (SkyBake).
                float lon = atan(dir.x, dir.z) * 0.15915494 + 0.5;
                float lat = clamp(asin(clamp(dir.y, -1.0, 1.0)) * 0.31830989 + 0.5, skyTexel, 1.0 - skyTexel);
                rgb = texture(texture0, vec2(lon, lat)).rgb;
                alpha = 1.0;
            }
            else
            {
                vec4 albedo = texture(texture0, fragUv) * colDiffuse * fragColor;
                rgb = albedo.rgb;
                alpha = albedo.a;
                if (unlit < 0.5)
                {
                    vec3 n = normalize(fragNormal);
                    vec3 v = toEye / max(dist, 1e-4);
                    if (dot(n, v) < -0.2) n = -n;
                    float ndl = max(dot(n, -lightDir), 0.0);
                    if (ndl > 0.0) ndl *= 1.0 - Shadow(ndl) * shadowStrength;
                    vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                    vec3 h = normalize(v - lightDir);
                    float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.18 * ndl;
                    vec3 base = rgb;
                    rgb = rgb * (ambient + lightColor * ndl) + lightColor * specular;
                    for (int i = 0; i < MAX_SPOTS; i++)
                    {
                        if (i >= spotCount) break;
                        vec3 l = spotPos[i] - fragWorld;
                        float d = length(l);
                        if (d >= spotParams[i].x) continue;
                        l /= max(d, 1e-4);
                        float cone = smoothstep(spotParams[i].y, spotParams[i].z, dot(-l, spotDir[i]));
                        float fall = 1.0 - d / spotParams[i].x;
                        rgb += base * spotColor[i] * (max(dot(n, l), 0.0) * cone * fall * fall);
                    }
                }
                rgb += emission;
                float fog = (1.0 - noFog) * fogRange.z * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
                rgb = mix(rgb, fogColor, fog);
            }
            if (grade > 0.5)
            {
                float luma = dot(rgb, vec3(0.299, 0.587, 0.114));
                rgb = mix(rgb, vec3(luma), 0.7) * vec3(0.9, 0.95, 1.08);
                rgb = (rgb - 0.5) * 1.15 + 0.45;
            }
            finalColor = vec4(rgb, alpha);
        }
        """;

    /// <summary>
    /// Locs is a pointer, so entries written in the constructor are also seen through the copy of
    /// this struct held by the material.
    /// </summary>
    public readonly Shader shader;
    /// <summary>
    /// The one raylib material used for all draws; its maps are overwritten by each Prepare, and
    /// its metalness map carries the sun's shadow depth.
    /// </summary>
    public RlMaterial material;
    /// <summary>
    /// A uniform location is -1 when the linked program has no such active uniform, for example the
    /// shadow ones in the variant built without SHADOWS.
    /// </summary>
    readonly int locLightVP, locShadowParams, locShadowStrength, locSkyVertex;
    readonly int locSpotCount, locSpotPos, locSpotDir, locSpotColor, locSpotParams;
    /// <summary>
    /// Must equal MAX_SPOTS in the fragment source, since the arrays below are uploaded whole with
    /// this count.
    /// </summary>
    public const int MaxSpots = 4;
    readonly Vector3[] spotPos = new Vector3[MaxSpots], spotDir = new Vector3[MaxSpots], spotColor = new Vector3[MaxSpots], spotParams = new Vector3[MaxSpots];
    /// <summary>
    /// Scratch for SetSpots: the index in the caller's list of the light held by each slot. It is
    /// allocated once so that picking lights allocates nothing per camera.
    /// </summary>
    readonly int[] spotPick = new int[MaxSpots];
    /// <summary>
    /// For each slot, the distance from the eye to the edge of the light's reach; negative when the
    /// eye is inside it.
    /// </summary>
    readonly float[] spotDist = new float[MaxSpots];
    readonly int locUv, locEye, locLightDir, locLightColor, locAmbientSky, locAmbientGround, locFogColor, locFogRange, locSky, locEmission, locFlags;

    // Last values sent, so repeated draws of one material skip the uniform calls.
    Vector4 lastUv = new(float.NaN);
    /// <summary>
    /// NaN compares unequal to everything, itself included, so the first Prepare uploads each value
    /// whatever it is.
    /// </summary>
    Vector3 lastEmission = new(float.NaN);
    Vector4 lastFlags = new(float.NaN);

    /// <summary>Whether this variant samples the sun's shadow map (a software rasteriser pays for the taps even when off).</summary>
    public readonly bool withShadows;

    /// <summary>
    /// Needs a live OpenGL context, as it compiles the shader and looks up its uniforms at once.
    /// </summary>
    public unsafe LitShader(bool withShadows = false)
    {
        this.withShadows = withShadows;
        // GLSL wants the #version line ahead of all other code, so it is put in front here
        // together with the define, and the sources carry neither.
        string header = "#version 330\n" + (withShadows ? "#define SHADOWS 1\n" : "");
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(header + VertexSource, header + FragmentSource);
        // When compilation fails raylib can hand back its own default shader, which counts as
        // valid, so the id is compared as well.
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader did not compile (needs OpenGL 3.3)");
        locUv = Loc("uvTransform");
        locEye = Loc("eyePos");
        locLightDir = Loc("lightDir");
        locLightColor = Loc("lightColor");
        locAmbientSky = Loc("ambientSky");
        locAmbientGround = Loc("ambientGround");
        locFogColor = Loc("fogColor");
        locFogRange = Loc("fogRange");
        locSky = Loc("skyTexel");
        locEmission = Loc("emission");
        locFlags = Loc("flags");
        locLightVP = Loc("lightVP");
        locSkyVertex = Loc("skyVertex");
        locShadowParams = Loc("shadowParams");
        locShadowStrength = Loc("shadowStrength");
        locSpotCount = Loc("spotCount");
        locSpotPos = Loc("spotPos");
        locSpotDir = Loc("spotDir");
        locSpotColor = Loc("spotColor");
        locSpotParams = Loc("spotParams");
        // raylib's mesh drawing binds each material map to a texture unit and writes that unit to
        // the matching entry in Locs. Pointing the metalness entry at shadowMap makes the depth
        // texture arrive with the material, with no separate binding per draw.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowMap");
        // raylib fills the matrices named in Locs for each mesh it draws, so no method here
        // uploads matModel or matNormal.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Loc("matNormal");
        material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(shader, name);

    /// <summary>Per camera: eye, sun, ambient, fog and sky from the scene settings.</summary>
    public void SetFrame(Vector3 eye, bool grade)
    {
        var light = RenderSettings.light;
        var fog = RenderSettings.fog;
        // Normalising a zero vector would give NaN and spoil all lighting, so a sun without a
        // direction shines straight down.
        var dir = light.direction.LengthSquared() > 0 ? Vector3.Normalize(light.direction) : -Vector3.UnitY;
        Set(locEye, eye);
        Set(locLightDir, dir);
        Set(locLightColor, Rgb(light.color) * light.intensity);
        Set(locAmbientSky, Rgb(light.ambient));
        Set(locAmbientGround, Rgb(light.groundAmbient));
        Set(locFogColor, Rgb(fog.color));
        // The third component multiplies the fog amount, so 0 turns fog off without a branch. With
        // start 10 and end 50, a point 30 away is half fogged.
        Set(locFogRange, new Vector3(fog.start, fog.end, fog.enabled ? 1f : 0f));
        // Half a row of the sky picture. The shader keeps its vertical coordinate this far from 0
        // and 1, so looking straight up or down samples the centre of an edge row and does not
        // filter past it.
        if (locSky >= 0) Raylib_cs.Raylib.SetShaderValue(shader, locSky, 0.5f / SkyBake.Height, ShaderUniformDataType.Float);
        gradeFlag = grade ? 1f : 0f;
        // Forces the next Prepare to send the flags and the sky switch again, whatever the
        // previous camera left behind.
        lastFlags = new Vector4(float.NaN);
    }

    /// <summary>
    /// Set by SetFrame and packed into the flags by Prepare, so a change reaches the shader only
    /// with the next Prepare.
    /// </summary>
    float gradeFlag;

    /// <summary>Per camera: the spot lights nearest the eye (at most <see cref="MaxSpots"/>) that can reach it.</summary>
    public void SetSpots(IReadOnlyList<SpotLightDraw> lights, Vector3 eye)
    {
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            // Lights farther from the eye than their reach plus a margin light nothing worth drawing here.
            float d = Vector3.Distance(l.position, eye) - l.range;
            // The margin is counted from the edge of the reach: at 75 units from the eye, a lamp
            // of range 10 gives 65 and is dropped, while one of range 20 gives 55 and stays.
            if (d > 60f) continue;
            // The first lights fill free slots; -1 means all are taken and the new light must
            // displace one.
            int slot = n < MaxSpots ? n++ : -1;
            if (slot < 0)
            {
                // Finds the slot whose light is farthest. With slots at 5, 12, -3 and 8, a light
                // at 6 replaces the 12, while one at 12 or more is skipped, so on a tie the
                // earlier light stays.
                int worst = 0;
                for (int k = 1; k < MaxSpots; k++) if (spotDist[k] > spotDist[worst]) worst = k;
                if (d >= spotDist[worst]) continue;
                slot = worst;
            }
            spotPick[slot] = i;
            spotDist[slot] = d;
        }
        // Slots fill from 0 without gaps, so the first n are valid; whatever an earlier camera
        // left beyond them is never read, because the shader stops at spotCount.
        for (int k = 0; k < n; k++)
        {
            var l = lights[spotPick[k]];
            spotPos[k] = l.position;
            // The shader uses this direction as a unit vector for its cone test, so a zero
            // direction gets a fixed axis.
            spotDir[k] = l.direction.LengthSquared() > 0f ? Vector3.Normalize(l.direction) : Vector3.UnitZ;
            spotColor[k] = l.color;
            // The inner cosine is kept at least 0.001 above the outer one, because GLSL's
            // smoothstep is undefined when its two edges meet or are reversed.
            spotParams[k] = new Vector3(l.range, l.cosOuter, MathF.Max(l.cosInner, l.cosOuter + 1e-3f));
        }
        spotsPicked = n;
        // Forgets the count last sent, so the next line uploads it even if it has not changed.
        spotsSent = -1;
        SendSpotCount(n);
        // With a count of 0 the shader leaves its loop before reading the arrays, so they need no
        // upload.
        if (n == 0) return;
        if (locSpotPos >= 0) Raylib_cs.Raylib.SetShaderValueV(shader, locSpotPos, spotPos, ShaderUniformDataType.Vec3, MaxSpots);
        if (locSpotDir >= 0) Raylib_cs.Raylib.SetShaderValueV(shader, locSpotDir, spotDir, ShaderUniformDataType.Vec3, MaxSpots);
        if (locSpotColor >= 0) Raylib_cs.Raylib.SetShaderValueV(shader, locSpotColor, spotColor, ShaderUniformDataType.Vec3, MaxSpots);
        if (locSpotParams >= 0) Raylib_cs.Raylib.SetShaderValueV(shader, locSpotParams, spotParams, ShaderUniformDataType.Vec3, MaxSpots);
    }

    /// <summary>
    /// spotsPicked is how many lamps this camera has; spotsSent is the count the shader holds now,
    /// which SpotsFor may have lowered to 0. Keeping them apart lets a later draw turn the lamps
    /// back on without uploading the arrays again.
    /// </summary>
    int spotsPicked, spotsSent = -1;

    /// <summary>
    /// Sole sender of spotCount, so spotsSent stays true to the shader and neighbouring draws with
    /// the same answer cost nothing.
    /// </summary>
    void SendSpotCount(int n)
    {
        if (n == spotsSent) return;
        spotsSent = n;
        if (locSpotCount >= 0) Raylib_cs.Raylib.SetShaderValue(shader, locSpotCount, n, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Per draw: the camera's spot lights stay on only when one of them reaches <paramref name="bounds"/>; a draw
    /// no lamp reaches skips the per-pixel loop over them.
    /// </summary>
    public void SpotsFor(in Bounds bounds)
    {
        bool reached = false;
        for (int k = 0; k < spotsPicked && !reached; k++)
        {
            // Vector from the box to the lamp, zero on any axis where the lamp lies within the
            // box. With extents of 1 and a lamp 4 units from the centre along X, the gap is 3:
            // range 3.5 reaches it (9 < 12.25), range 2 does not (9 > 4).
            var d = Vector3.Max(Vector3.Abs(spotPos[k] - bounds.Center) - bounds.Extents, Vector3.Zero);
            reached = d.LengthSquared() < spotParams[k].X * spotParams[k].X;
        }
        // It is all or none: one lamp in reach turns on the whole set, and the shader's own range
        // test skips the others per pixel. This relies on SetSpots having run for the current
        // camera.
        SendSpotCount(reached ? spotsPicked : 0);
    }

    /// <summary>Per camera: the sun's shadow map, or none.</summary>
    public unsafe void SetShadows(ShadowMap map, float strength)
    {
        if (map == null)
        {
            // A zero x makes the shader's Shadow return 0 before it samples, so the matrix and
            // strength from an earlier camera can stay as they are.
            Raylib_cs.Raylib.SetShaderValue(shader, locShadowParams, Vector3.Zero, ShaderUniformDataType.Vec3);
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            return;
        }
        // Takes world positions into the light's clip space, from which the shader derives both
        // the map coordinate and the depth to compare.
        Raylib_cs.Raylib.SetShaderValueMatrix(shader, locLightVP, map.lightViewProjection);
        // Depth bias of about 2 cm in the light's depth range; taps one texel apart.
        float depthRange = 6f * MathF.Max(5f, RenderSettings.light.shadowDistance);
        // Holds the on switch, the size of one texel and the bias as a fraction of the depth
        // range. With a shadow distance of 40 the range is 240 and the bias about 0.000083; the
        // shader scales it by 1.5 where the surface faces the sun and by up to 4.5 at grazing
        // angles.
        Raylib_cs.Raylib.SetShaderValue(shader, locShadowParams, new Vector3(1f, 1f / map.size, 0.02f / depthRange), ShaderUniformDataType.Vec3);
        // Kept in 0..1 because the shader multiplies sunlight by 1 - shadow × strength, which
        // would go negative above 1.
        Raylib_cs.Raylib.SetShaderValue(shader, locShadowStrength, Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = map.depth;
    }

    /// <summary>Per draw: the material's tiling, emission and switches; returns the raylib material to draw with.</summary>
    public unsafe RlMaterial Prepare(Material m, Texture2D texture, bool sky = false)
    {
        // A null material draws plainly: no tiling or offset, no emission, lit, fogged and white.
        var uv = m == null ? new Vector4(1, 1, 0, 0) : new Vector4(m.mainTextureScale.X, m.mainTextureScale.Y, m.mainTextureOffset.X, m.mainTextureOffset.Y);
        if (uv != lastUv) { Set(locUv, uv); lastUv = uv; }
        var em = m == null ? Vector3.Zero : Rgb(m.emission);
        if (em != lastEmission) { Set(locEmission, em); lastEmission = em; }
        // The order must match how the fragment shader unpacks flags: unlit, no fog, sky, grade.
        var flags = new Vector4(m != null && m.unlit ? 1 : 0, m != null && m.noFog ? 1 : 0, sky ? 1 : 0, gradeFlag);
        if (flags != lastFlags)
        {
            Set(locFlags, flags);
            // The vertex stage has its own sky switch, which pushes the mesh to the far plane. It
            // is sent only when that component changes, and also after SetFrame, since NaN differs
            // from both 0 and 1.
            if (flags.Z != lastFlags.Z && locSkyVertex >= 0) Raylib_cs.Raylib.SetShaderValue(shader, locSkyVertex, flags.Z, ShaderUniformDataType.Float);
            lastFlags = flags;
        }
        var c = m?.color ?? Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        // The returned struct is a copy, but its Maps pointer is shared, so the next Prepare also
        // changes the texture and colour of one returned earlier. Draw with it before preparing
        // another.
        return material;
    }

    /// <summary>
    /// Rounds each channel to 8 bits and clamps it: 0.5 gives 128, and 1.5 gives 255. A material
    /// colour above 1 is therefore cut off, whereas emission goes to the shader as floats and keeps
    /// its brightness.
    /// </summary>
    public static RlColor ToRl(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>
    /// Drops alpha, as the light, fog and emission uniforms have three components.
    /// </summary>
    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Skips uniforms the linked program does not have, whose location is -1.
    /// </summary>
    void Set(int loc, Vector3 v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3); }
    void Set(int loc, Vector4 v) { if (loc >= 0) Raylib_cs.Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4); }

    /// <summary>
    /// Shader and material are unusable afterwards, so this belongs after the last draw and while
    /// the OpenGL context still exists.
    /// </summary>
    public unsafe void Dispose()
    {
        // Unloading a material also unloads its maps' textures; those belong to the cache and the shadow map.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        // A default texture has id 0, which OpenGL ignores when asked to delete it, so the shadow
        // map's depth texture survives.
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        // The material holds the shader; unloading the material unloads both.
        Raylib_cs.Raylib.UnloadMaterial(material);
    }
}
