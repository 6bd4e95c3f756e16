/*
 * Supplies the GLSL text of four programs as string constants: lit, flat, depth and background.
 * The depth pair must draw first, because the lit pair projects each pixel with the same
 * uLightViewProjection and compares it with the map those depths fill. Flat stands in for lit
 * where an instance's lighting would be discarded. Lit, flat and depth share one block of instance
 * inputs, so a single vertex layout serves all three. The vignette formula is repeated in three
 * fragment shaders and must change in all of them together, or meshes and background darken
 * differently.
 */
namespace Boltworks.Desktop.Rendering;

/// <summary>
/// The shader every mesh is drawn with: a directional light with a filtered shadow map, a
/// hemisphere ambient (sky above, ground below), a finish per instance (paint or metal, rough or
/// polished) and a vignette. GLSL 330 so it runs on Mesa's software GL.
/// Instance world matrices arrive as their four rows (row-vector convention, v' = v * M).
/// </summary>
internal static class LitShaderSource
{
    /// <summary>
    /// These numbers are repeated by hand in the layout(location) lines of InstanceInputs. Nothing
    /// ties the two together at build time, so change both or attributes feed the wrong inputs.
    /// </summary>
    public const int PositionLocation = 0;
    public const int NormalLocation = 2;
    /// <summary>
    /// Only the lit pair reads this input. Flat and depth declare it unused, but the fixed number
    /// keeps the buffer layout the same for them.
    /// </summary>
    public const int InstanceSurfaceLocation = 9;
    /// <summary>
    /// A vec4 fills one location, so row i sits at 10 + i and the translation row lands on 13.
    /// Moving the base must keep all four rows clear of the colour at 14.
    /// </summary>
    public const int InstanceRow0Location = 10; // rows 10..13
    public const int InstanceColorLocation = 14;
    /// <summary>
    /// OpenGL 3.3 guarantees only 16 vertex attributes, 0 to 15, so this is the last portable slot.
    /// A further input has to take a number left free below.
    /// </summary>
    public const int InstanceEmissionLocation = 15;

    /// <summary>
    /// Carries no #version line, since that directive must come first in a shader; each user puts
    /// it in front, with the newline that ends it.
    /// </summary>
    private const string InstanceInputs =
        """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 9) in vec4 instanceSurface;
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmission;
        """;

    /// <summary>
    /// Normals go through the inverse transpose so they stay perpendicular under uneven scale: with
    /// x scaled by 2, (0.707, 0.707, 0) becomes (0.447, 0.894, 0) after normalising. The inverse
    /// needs a matrix with volume, which InstanceBatcher.Add ensures by dropping collapsed ones.
    /// The shadow offset is in world units and moves only the lookup position, not the drawn
    /// vertex.
    /// </summary>
    public const string Vertex =
        "#version 330\n" + InstanceInputs +
        """

        uniform mat4 uViewProjection;
        uniform mat4 uLightViewProjection;
        uniform vec3 uLightDirection;
        uniform float uShadowNormalOffset;

        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        out vec4 fragSurface;
        out vec4 fragLightPos;

        void main()
        {
            // Columns of this matrix are the rows of the engine's row-vector matrix.
            mat4 world = mat4(instanceRow0, instanceRow1, instanceRow2, instanceRow3);
            vec4 worldPos = world * vec4(vertexPosition, 1.0);
            mat3 linear = mat3(world);
            vec3 normal = normalize(transpose(inverse(linear)) * vertexNormal);
            fragNormal = normal;
            fragWorldPos = worldPos.xyz;
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            fragSurface = instanceSurface;
            // Look the shadow up a little off the surface, toward the light, so a face does not
            // shadow itself (two-sided: the normal that faces the light).
            vec3 towardLight = dot(normal, -uLightDirection) >= 0.0 ? normal : -normal;
            fragLightPos = uLightViewProjection * vec4(worldPos.xyz + towardLight * uShadowNormalOffset, 1.0);
            gl_Position = uViewProjection * worldPos;
        }
        """;

    /// <summary>
    /// A shadow size of 0 returns before litAt divides by it, and points outside the map count as
    /// lit. uShadowMap needs depth comparison enabled on its texture, or the lookup is undefined.
    /// Shadow scales only the direct diffuse and specular light: at strength 0.6 a fully shadowed
    /// point keeps 0.4 of it, and all its ambient. Roughness 0, 0.5 and 1 give shininess 2048, 64
    /// and 2. Order matters at the end: emission w = 1 replaces everything before it, glow
    /// included, then emission rgb is added and the vignette darkens the sum.
    /// </summary>
    public const string Fragment =
        """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragEmission;
        in vec4 fragSurface;
        in vec4 fragLightPos;

        uniform vec3 uLightDirection;   // direction the light travels, normalised
        uniform vec3 uLightColor;
        uniform vec3 uSkyColor;
        uniform vec3 uGroundColor;
        uniform vec3 uCameraPosition;
        uniform sampler2DShadow uShadowMap;
        uniform float uShadowSize;      // texels along a side; 0 = no shadows
        uniform float uShadowStrength;
        uniform float uShadowSoft;      // 1: four lookups (3 x 3 texels), 0: one (2 x 2)
        uniform vec2 uViewportSize;
        uniform float uVignette;

        out vec4 finalColor;

        // One lookup of the map at p (light-space texels), answered by the GL's own compare: the
        // four nearest texels tested against the depth and blended bilinearly (lit = 1).
        float litAt(vec2 p, float depth)
        {
            return texture(uShadowMap, vec3(p / uShadowSize, depth));
        }

        // Percentage-closer filtering. Soft: the mean of four bilinear lookups half a texel off
        // each way, which weighs 3 x 3 texels (an edge two texels wide). Otherwise one bilinear
        // lookup of 2 x 2 texels (an edge one texel wide).
        float shadowLight()
        {
            if (uShadowSize <= 0.0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - 0.0008;
            vec2 t = p.xy * uShadowSize;
            float lit;
            if (uShadowSoft > 0.5)
                lit = 0.25 * (litAt(t + vec2(-0.5, -0.5), depth) + litAt(t + vec2(0.5, -0.5), depth)
                            + litAt(t + vec2(-0.5, 0.5), depth) + litAt(t + vec2(0.5, 0.5), depth));
            else
                lit = litAt(t, depth);
            return mix(1.0, lit, uShadowStrength);
        }

        void main()
        {
            vec3 albedo = fragColor.rgb;
            float metal = fragSurface.x;
            float rough = fragSurface.y;
            vec3 n = normalize(fragNormal);
            vec3 toLight = -uLightDirection;
            vec3 toEye = normalize(uCameraPosition - fragWorldPos);
            // Culling is off, so a face seen from behind lights as its front.
            if (dot(n, toEye) < 0.0) n = -n;

            float shadow = fragSurface.w > 0.5 ? 1.0 : shadowLight();
            float nDotL = max(dot(n, toLight), 0.0);
            float nDotV = max(dot(n, toEye), 0.0);
            vec3 ambient = mix(uGroundColor, uSkyColor, 0.5 + 0.5 * n.y);

            // Blinn-Phong with a Schlick Fresnel: paint reflects 4% head-on, metal its own colour.
            float shininess = exp2(10.0 * (1.0 - rough) + 1.0);
            vec3 halfway = normalize(toLight + toEye);
            float highlight = pow(max(dot(n, halfway), 0.0), shininess) * (shininess + 8.0) / 32.0;
            vec3 f0 = mix(vec3(0.04), albedo, metal);
            vec3 fresnel = f0 + (1.0 - f0) * pow(1.0 - nDotV, 5.0);
            vec3 specular = uLightColor * fresnel * highlight * nDotL * shadow;

            // What a surface mirrors: a studio sky, bright above, with the ground below. Metal
            // shows it in its own colour; paint only at grazing angles.
            vec3 r = reflect(-toEye, n);
            vec3 environment = mix(uGroundColor * 0.7, uSkyColor * 1.7, smoothstep(-0.35, 0.45, r.y))
                + uLightColor * 0.6 * smoothstep(0.55, 0.9, dot(r, toLight));
            vec3 reflection = environment * fresnel * mix(1.0, 0.3, rough);

            vec3 diffuse = albedo * (1.0 - metal) * (ambient + uLightColor * nDotL * shadow);
            vec3 lit = diffuse + specular + reflection * mix(0.35, 1.0, metal);
            lit += (albedo * 0.6 + 0.25) * fragSurface.z;   // the picked bolt's glow
            lit = mix(lit, albedo, fragEmission.w) + fragEmission.rgb;

            vec2 fromCentre = gl_FragCoord.xy / uViewportSize - 0.5;
            lit *= 1.0 - uVignette * smoothstep(0.25, 0.75, length(fromCentre));
            finalColor = vec4(lit, fragColor.a);
        }
        """;

    /// <summary>
    /// Instances drawn in their colour alone (emission w = 1): what the lit shader leaves of them,
    /// the colour plus the emission, with the vignette, without the lighting it would compute and
    /// then throw away. Software GL runs every line of a shader for every pixel, so for the
    /// particles' puffs, layered many deep, this is most of their cost.
    /// </summary>
    public const string FlatVertex =
        "#version 330\n" + InstanceInputs +
        """

        uniform mat4 uViewProjection;

        out vec4 fragColor;
        out vec4 fragEmission;

        void main()
        {
            mat4 world = mat4(instanceRow0, instanceRow1, instanceRow2, instanceRow3);
            vec4 worldPos = world * vec4(vertexPosition, 1.0);
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = uViewProjection * worldPos;
        }
        """;

    /// <summary>
    /// Matches the lit result only for emission w = 1, as w is not read here; an instance with a
    /// lower w would lose its lighting. The vignette leaves the centre untouched, takes half of
    /// uVignette at the middle of a side (distance 0.5) and about 0.98 of it in a corner (0.707).
    /// </summary>
    public const string FlatFragment =
        """
        #version 330
        in vec4 fragColor;
        in vec4 fragEmission;

        uniform vec2 uViewportSize;
        uniform float uVignette;

        out vec4 finalColor;

        void main()
        {
            vec3 lit = fragColor.rgb + fragEmission.rgb;
            vec2 fromCentre = gl_FragCoord.xy / uViewportSize - 0.5;
            lit *= 1.0 - uVignette * smoothstep(0.25, 0.75, length(fromCentre));
            finalColor = vec4(lit, fragColor.a);
        }
        """;

    /// <summary>The shadow pass: only depth, from the light.</summary>
    public const string DepthVertex =
        "#version 330\n" + InstanceInputs +
        """

        uniform mat4 uLightViewProjection;

        void main()
        {
            mat4 world = mat4(instanceRow0, instanceRow1, instanceRow2, instanceRow3);
            gl_Position = uLightViewProjection * (world * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// The empty body is enough: depth comes from gl_Position without any colour output. Alpha is
    /// not tested, so a translucent instance drawn here would shadow like a solid one.
    /// </summary>
    public const string DepthFragment =
        """
        #version 330
        void main() { }
        """;

    /// <summary>The background: raylib's 2D vertices with their colours, darkened toward the corners.</summary>
    public const string BackgroundVertex =
        """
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

    /// <summary>
    /// Writes alpha 1 whatever the vertex colour holds, so the background covers what lies beneath
    /// it. uViewportSize must be the target's size in framebuffer pixels, the unit of gl_FragCoord,
    /// or the vignette drifts off centre.
    /// </summary>
    public const string BackgroundFragment =
        """
        #version 330
        in vec4 fragColor;
        uniform vec2 uViewportSize;
        uniform float uVignette;
        out vec4 finalColor;
        void main()
        {
            vec2 fromCentre = gl_FragCoord.xy / uViewportSize - 0.5;
            finalColor = vec4(fragColor.rgb * (1.0 - uVignette * smoothstep(0.25, 0.75, length(fromCentre))), 1.0);
        }
        """;
}
