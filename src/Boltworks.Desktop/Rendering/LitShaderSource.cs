namespace Boltworks.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: a directional light plus ambient, Lambert diffuse
/// and a soft Blinn specular, colour and emission per instance. GLSL 330 so it runs on Mesa's software GL.
/// Instance world matrices arrive as their four rows (row-vector convention, v' = v * M).
/// </summary>
internal static class LitShaderSource
{
    public const int PositionLocation = 0;
    public const int NormalLocation = 2;
    public const int InstanceRow0Location = 10; // rows 10..13
    public const int InstanceColorLocation = 14;
    public const int InstanceEmissionLocation = 15;

    public const string Vertex =
        """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmission;

        uniform mat4 uViewProjection;

        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;

        void main()
        {
            // Columns of this matrix are the rows of the engine's row-vector matrix.
            mat4 world = mat4(instanceRow0, instanceRow1, instanceRow2, instanceRow3);
            vec4 worldPos = world * vec4(vertexPosition, 1.0);
            mat3 linear = mat3(world);
            fragNormal = transpose(inverse(linear)) * vertexNormal;
            fragWorldPos = worldPos.xyz;
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = uViewProjection * worldPos;
        }
        """;

    public const string Fragment =
        """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragEmission;

        uniform vec3 uLightDirection;   // direction the light travels, normalised
        uniform vec3 uLightColor;
        uniform vec3 uAmbientColor;
        uniform vec3 uCameraPosition;
        uniform float uSpecularStrength;
        uniform float uShininess;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -uLightDirection;
            vec3 toEye = normalize(uCameraPosition - fragWorldPos);
            // Culling is off, so a face seen from behind lights as its front.
            if (dot(n, toEye) < 0.0) n = -n;
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 halfway = normalize(toLight + toEye);
            float specular = pow(max(dot(n, halfway), 0.0), uShininess) * uSpecularStrength * step(0.0001, diffuse);
            vec3 lit = fragColor.rgb * (uAmbientColor + uLightColor * diffuse) + uLightColor * specular;
            lit = mix(lit, fragColor.rgb, fragEmission.w) + fragEmission.rgb;
            finalColor = vec4(lit, fragColor.a);
        }
        """;
}
