/*
 * Builds the shader sources for lit meshes and hands the shadow casters to those shaders.
 * FragmentFor turns the one fragment source into a separate program per surface, so uniform
 * locations belong to each MeshShading and LoadSurfaceLocations must fill them before
 * SetShadowCasters uses them. FrameCasters packs qualifying meshes into an array as position and
 * radius, and SetShadowCasters uploads the filled front of _casters, as long as _casterCount says.
 * The fragment shader then multiplies the light by what shade returns, dimming direct light and
 * highlights fully and ambient light only in part.
 */
using System.Numerics;
using Raylib_cs;

namespace Spinora.Engine;

// The lit 3D pass: one directional light and an ambient term, a highlight per surface, the surfaces' fine patterns
// made in the fragment shader (no pictures to load), and the soft round shadows of a few casters.
public sealed partial class RaylibBackend
{
    /// <summary>
    /// Hands on both world and local positions because the patterns differ in what they cling to:
    /// felt and leather sample the world position, while wood, metal and clay sample the local one,
    /// so their grain moves with the object. The normal goes in with w = 0 so that translation
    /// cannot bend it, and the fragment shader normalises it again because interpolation shortens
    /// it.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Surfaces, as Surface numbers them: 0 plain, 1 felt, 2 wood, 3 metal, 4 gloss, 5 clay, 6 leather. Each
    // surface's shader is this one with its number fixed (FragmentFor), so the compiler keeps only its own branch.
    const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLocal;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform int unlit;
        const int surface = SURFACE;
        uniform int casterCount;
        uniform vec4 casters[4];
        out vec4 finalColor;

        float hash(vec2 p)
        {
            p = fract(p * vec2(123.34, 456.21));
            p += dot(p, p + 45.32);
            return fract(p.x * p.y);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }

        // Each caster darkens what lies under it, the shadow widening and fading the farther it falls.
        float shade(vec3 p)
        {
            float s = 1.0;
            for (int i = 0; i < casterCount; i++)
            {
                vec4 c = casters[i];
                float below = c.y - p.y;
                if (below < c.w * 0.9) continue;
                float spread = c.w * (1.1 + below * 3.0);
                float k = 1.0 - smoothstep(spread * 0.3, spread, length(p.xz - c.xz));
                s *= 1.0 - 0.65 * k * clamp(1.0 - below * 2.5, 0.0, 1.0);
            }
            return s;
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (unlit == 1) { finalColor = base; return; }
            vec3 albedo = base.rgb;
            float specular = 0.25;
            float shininess = 32.0;
            float rim = 0.0;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (surface == 1)
            {
                // Cloth: a fine weave and a slow mottle, in world space so every printed patch shares one grain.
                vec2 w = fragPosition.xz * 150.0;
                float weave = sin(w.x) * sin(w.y);
                float grain = noise(fragPosition.xz * 55.0) * 0.6 + noise(fragPosition.xz * 190.0) * 0.4;
                albedo *= 0.9 + 0.13 * grain + 0.035 * weave;
                specular = 0.0;
            }
            else if (surface == 2)
            {
                // Grain running round the object's up axis: slow bands across it, fine streaks along it.
                float r = length(fragLocal.xz);
                float a = atan(fragLocal.z, fragLocal.x);
                float band = noise(vec2(a * 3.0, r * 28.0 + fragLocal.y * 20.0));
                float streak = noise(vec2(a * 9.0, r * 160.0 + fragLocal.y * 90.0));
                albedo *= 0.86 + 0.12 * band + 0.07 * streak;
                specular = 0.3;
                shininess = 48.0;
            }
            else if (surface == 3)
            {
                // Brushed metal that mirrors a light sky above and a dark floor below.
                float streak = noise(vec2(length(fragLocal.xz) * 400.0, fragLocal.y * 8.0));
                vec3 r = reflect(-v, n);
                float sky = smoothstep(-0.2, 0.8, r.y);
                albedo = albedo * (0.5 + 0.15 * streak) + albedo * 0.6 * sky;
                specular = 0.9;
                shininess = 70.0;
            }
            else if (surface == 4)
            {
                specular = 1.1;
                shininess = 140.0;
                rim = 0.3;
            }
            else if (surface == 5)
            {
                albedo *= 0.95 + 0.08 * noise(fragLocal.xz * 160.0);
                specular = 0.35;
                shininess = 24.0;
            }
            else if (surface == 6)
            {
                albedo *= 0.9 + 0.14 * noise(fragPosition.xz * 80.0 + vec2(fragPosition.y * 80.0));
                specular = 0.22;
                shininess = 14.0;
            }
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float s = casterCount > 0 ? shade(fragPosition) : 1.0;
            vec3 h = normalize(l + v);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, h), 0.0), shininess) * specular : 0.0;
            float edge = rim > 0.0 ? pow(1.0 - max(dot(n, v), 0.0), 3.0) * rim : 0.0;
            vec3 rgb = albedo * (ambientColor * mix(1.0, s, 0.75) + lightColor * diffuse * s) + lightColor * highlight * s + vec3(edge);
            finalColor = vec4(min(rgb, vec3(1.0)), base.a);
        }
        """;

    /// <summary>
    /// Must equal the length of the casters array written as a literal in FragmentShader; raising
    /// only this one would let the shader's loop index past its array.
    /// </summary>
    public const int MaxShadowCasters = 4;

    /// <summary>
    /// World position in xyz and shadow radius in w, as shade reads them. With radius 0.1, a point
    /// 0.1 straight below the caster keeps 1 - 0.65 * 0.75, about 0.51, of its light. Points less
    /// than 0.09 below are skipped, which spares the caster's own upper parts, and at 0.4 below the
    /// shadow has faded out whatever the radius.
    /// </summary>
    readonly Vector4[] _casters = new Vector4[MaxShadowCasters];

    /// <summary>True when our lighting shader compiled; otherwise meshes draw with Raylib's unlit default.</summary>
    public bool LightingShaderReady => _shaderOk;

    /// <summary>The fragment shader with the surface's number fixed.</summary>
    static string FragmentFor(Surface surface) =>
        FragmentShader.Replace("const int surface = SURFACE;", "const int surface = " + (int)surface + ";");

    /// <summary>
    /// How many entries at the front of _casters count; the rest may hold anything, since neither
    /// the upload nor the shader's loop goes past this.
    /// </summary>
    int _casterCount;

    /// <summary>
    /// The names must match the uniforms declared in FragmentShader, as the lookup is by string and
    /// a mismatch shows up only at run time.
    /// </summary>
    static void LoadSurfaceLocations(MeshShading m)
    {
        m.locCasterCount = Raylib.GetShaderLocation(m.shader, "casterCount");
        // The array's name gives the location of its first element, from which SetShaderValueV
        // writes the following ones.
        m.locCasters = Raylib.GetShaderLocation(m.shader, "casters");
    }

    /// <summary>The pass's shadow casters (the first few meshes with a shadow radius, where they stand now) to a shader.</summary>
    unsafe void SetShadowCasters(MeshShading m)
    {
        if (!m.ok) return;
        var count = _casterCount;
        // Sent even when zero: a uniform keeps its value between draws, so skipping it would leave
        // an earlier count, and its shadows, in force.
        Raylib.SetShaderValue(m.shader, m.locCasterCount, count, ShaderUniformDataType.Int);
        // With no casters the old array can stay, as the shader never reads it. The array is
        // pinned so the collector cannot move it while native code reads through the pointer.
        if (count > 0)
            fixed (Vector4* c = _casters) Raylib.SetShaderValueV(m.shader, m.locCasters, c, ShaderUniformDataType.Vec4, count);
    }

    /// <summary>The first few meshes with a shadow radius, where they stand now (and their places in the list): their number.</summary>
    static int FrameCasters(List<MeshRenderer> meshes, Vector4[] into, int[]? index)
    {
        var count = 0;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            // A skipped mesh takes no slot, so the entries stay packed from zero.
            if (r.shadowRadius <= 0 || !r.isActiveAndEnabled) continue;
            // Written before count advances, so index[k] and into[k] describe the same mesh. If
            // only meshes 1 and 3 qualify, index starts 1, 3 and the result is 2. The index array
            // needs at least as many places as can be filled in the other.
            if (index != null) index[count] = i;
            into[count++] = new Vector4(r.transform.position, r.shadowRadius);
            // List order alone decides who casts when there are too many, not size or distance.
            // The check follows the write, so the target array must have room for at least one.
            if (count == into.Length) break;
        }
        // Slots from count onward keep what an earlier call left there, so callers must go by this
        // number and not by the array's length.
        return count;
    }
}
