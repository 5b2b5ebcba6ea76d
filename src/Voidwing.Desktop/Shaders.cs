/*
 * Holds the GLSL text for one vertex stage and two fragment stages, one lit and one unlit, and
 * assembles it into complete sources. None of the bodies compiles alone: Build puts the version
 * line first, then the defines that select a variant, and swaps the EFFECTS marker for the shared
 * ripple code. The replacement is plain and case-sensitive, so that word must not turn up
 * elsewhere in a body, not even in a GLSL comment. The stages meet by name, so each fragment input
 * has to match a vertex output.
 */
namespace Voidwing.Desktop;

/// <summary>GLSL sources of the backend's shaders (OpenGL 3.3 core). INSTANCED builds the per-instance variant.</summary>
internal static class Shaders
{
    /// <summary>
    /// LitFragment sizes its two point light arrays with a literal 8 instead of this constant, so a
    /// change to one needs the same change to the other. The loop there trusts pointCount, which
    /// therefore has to stay within the array size.
    /// </summary>
    public const int MaxPointLights = Voidwing.Platform.Light.MaxPointLights;

    /// <summary>
    /// The meaning of mvp depends on the variant. Without INSTANCED it is applied to the raw
    /// vertex, so it must already contain the model matrix; with INSTANCED it is applied to a
    /// vertex already in world space, so it must hold view and projection only. World position and
    /// normal always go out for lighting, while localPosition stays in untransformed mesh space,
    /// because the fill cut and the ripples are measured against the mesh's own bounds.
    /// </summary>
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #ifdef ROOTED
        uniform mat4 instanceRoot;
        #endif
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 localPosition;
        void main()
        {
        #ifdef INSTANCED
        #ifdef ROOTED
            // Instances are placed in their renderer's space, then by its root: a moving root changes one uniform.
            vec4 world = instanceRoot * (instanceTransform * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(instanceRoot) * (mat3(instanceTransform) * vertexNormal));
        #else
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
        #endif
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragColor = vertexColor;
            localPosition = vertexPosition;
        }
        """;


    /// <summary>Hit ripples of an energy shield: up to ten slots, each a position in the mesh's local space with its age
    /// in w and a colour whose strength is its size; a ring runs out from the hit and a glow sits on it, both fading.</summary>
    private const string EffectsBlock = """
        uniform int effectCount;
        uniform vec4 effectPosition[10];
        uniform vec4 effectColor[10];
        vec3 shieldEffects(vec3 p, vec3 size)
        {
            vec3 sum = vec3(0.0);
            float extent = max(length(size), 1e-3);
            for (int i = 0; i < effectCount; i++)
            {
                vec4 c = effectColor[i];
                if (dot(c, c) < 1e-8) continue;
                float d = distance(p, effectPosition[i].xyz) / extent;
                float age = max(effectPosition[i].w, 0.0);
                float ring = age * 0.9;
                float width = 0.05 + age * 0.05;
                float wave = exp(-pow((d - ring) / width, 2.0));
                float glow = exp(-d * d / 0.01);
                sum += c.rgb * c.a * (wave + glow) * 0.6;
            }
            return sum;
        }
        """;

    /// <summary>
    /// Light adds up as ambient, one directional light and pointCount point lights, and
    /// lightDirection is the way the light travels, hence the negation. A point light fades with
    /// the square of its remaining range: with range 10 and distance 5 the factor is 0.5 squared,
    /// 0.25, and from distance 10 on it is 0. With FILL, bounds starting at x -2 and 4 wide and an
    /// amount of 0.25 keep x up to -1. Ripples also raise alpha, so a hit shows on a nearly
    /// transparent surface.
    /// </summary>
    public const string LitFragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 localPosition;
        uniform vec4 colDiffuse;
        uniform vec3 ambientColor;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform int pointCount;
        uniform vec4 pointPositionRange[8];
        uniform vec3 pointColor[8];
        uniform vec3 viewPosition;
        uniform vec4 rimColor;
        uniform float rimOpacity;
        uniform float fillAmount;
        uniform float flatShading;
        uniform vec3 boundsMin;
        uniform vec3 boundsSize;
        out vec4 finalColor;
        EFFECTS
        void main()
        {
        #ifdef FILL
            if ((localPosition.x - boundsMin.x) / max(boundsSize.x, 1e-5) > fillAmount) discard;
        #endif
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 n = normalize(fragNormal);
            // The view mirrors Z, so outward faces reach GL as back faces: a "front" face is seen from inside.
            if (gl_FrontFacing) n = -n;
            if (flatShading > 0.5)
            {
                // Faceted look from the screen-space slope of the surface, turned towards the viewer.
                n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if (dot(n, v) < 0.0) n = -n;
            }
            vec3 l = -lightDirection;
            vec3 light = ambientColor + lightColor * max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            vec3 specular = lightColor * pow(max(dot(n, h), 0.0), 32.0) * 0.35;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPositionRange[i].xyz - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPositionRange[i].w, 0.0, 1.0);
                att *= att;
                vec3 pl = d / max(dist, 1e-4);
                light += pointColor[i] * max(dot(n, pl), 0.0) * att;
                specular += pointColor[i] * pow(max(dot(n, normalize(pl + v)), 0.0), 32.0) * 0.35 * att;
            }
            vec4 base = fragColor * colDiffuse;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rimOpacity;
            vec3 ripples = shieldEffects(localPosition, boundsSize);
            finalColor = vec4(base.rgb * light + specular + rimColor.rgb * rim + ripples, min(1.0, base.a + length(ripples)));
        }
        """;

    /// <summary>
    /// Facing takes the absolute dot product, so both sides of a surface glow alike and no normal
    /// has to be flipped. The last two lines divide by the alpha that blending multiplies back in:
    /// a base alpha of 0 with a red extra of 0.5 gives alpha 0.5 and red 1.0, which adds 0.5 on
    /// screen. The 1e-4 floor keeps that division off zero. Bands repeat every 1/160 unit after
    /// scaling: at hologramScale 0.1 that is 0.0625 in local space, with the top 40 percent of each
    /// period lit.
    /// </summary>
    public const string UnlitFragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 localPosition;
        uniform vec4 colDiffuse;
        uniform vec4 tintColor;
        uniform float fillAmount;
        uniform vec3 boundsMin;
        uniform vec3 boundsSize;
        uniform vec3 viewPosition;
        uniform vec4 rimColor;
        uniform float rimOpacity;
        uniform vec4 outlineColor;
        uniform float hologramScale;
        out vec4 finalColor;
        EFFECTS
        void main()
        {
        #ifdef FILL
            if ((localPosition.x - boundsMin.x) / max(boundsSize.x, 1e-5) > fillAmount) discard;
        #endif
            vec4 base = fragColor * colDiffuse * tintColor;
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 n = normalize(fragNormal);
            float facing = abs(dot(n, v));
            // Rim glow toward the silhouette (shields, holograms).
            float rim = pow(1.0 - facing, 2.0) * rimOpacity;
            // Hologram outline: a bright silhouette edge plus scan bands a fixed on-screen size apart whatever the
            // model's scale ("_Scale" undoes the shrink to hologram size).
            float edge = smoothstep(0.55, 0.9, 1.0 - facing);
            float band = step(0.6, fract(localPosition.y * hologramScale * 160.0));
            vec3 outline = outlineColor.rgb * outlineColor.a * (edge + band * 0.35);
            vec3 ripples = shieldEffects(localPosition, boundsSize);
            vec3 extra = rimColor.rgb * rim + outline + ripples;
            // Same result as before for plain materials, under either blend: the extras ride on a raised alpha.
            float a = clamp(max(base.a, max(extra.r, max(extra.g, extra.b))), 1e-4, 1.0);
            finalColor = vec4((base.rgb * base.a + extra) / a, a);
        }
        """;

    /// <summary>A shader source: INSTANCED reads per-instance matrices (ROOTED then places them by one root matrix); FILL cuts the mesh at "_FillAmount" along its x extent
    /// (kept out of the other variants because a discard stops the rasteriser from testing depth before shading).</summary>
    public static string Build(string body, bool instanced, bool fill, bool rooted = false)
        => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (instanced && rooted ? "#define ROOTED\n" : "") + (fill ? "#define FILL\n" : "")
            + body.Replace("EFFECTS", EffectsBlock);
}
