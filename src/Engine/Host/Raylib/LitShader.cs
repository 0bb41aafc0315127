namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// The one lit shader of the window host: a directional light (wrapped Lambert diffuse plus a soft
/// Blinn-Phong highlight), up to eight point lights (Lambert diffuse with a smooth fade to their range),
/// hemispheric ambient and exponential-squared fog from the view distance.
/// Unlit draws keep their colour and take only the fog. All vectors are in Raylib world space.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragWorldPos;
        out vec3 fragNormal;

        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;

        uniform vec4 baseColor;      // per draw, may exceed 1 for bright tints
        uniform float unlit;         // 1 = colour only
        uniform vec3 lightDir;       // direction the light travels, normalised
        uniform vec3 lightColor;     // colour x intensity
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;    // 0 = no fog
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];  // colour x intensity
        uniform float pointRange[8];

        out vec4 finalColor;

        void main()
        {
            vec3 rgb = baseColor.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                vec3 toLight = -lightDir;
                float ndl = dot(n, toLight);
                float diffuse = max((ndl + 0.2) / 1.2, 0.0);
                vec3 toEye = normalize(viewPos - fragWorldPos);
                vec3 halfway = normalize(toLight + toEye);
                float specular = ndl > 0.0 ? pow(max(dot(n, halfway), 0.0), 32.0) * 0.12 : 0.0;
                vec3 ambient = ambientColor * (0.85 + 0.15 * n.y);
                vec3 points = vec3(0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 toPoint = pointPos[i] - fragWorldPos;
                    float dist = length(toPoint);
                    float fade = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    points += pointColor[i] * max(dot(n, toPoint / max(dist, 1e-4)), 0.0) * fade * fade;
                }
                rgb = rgb * (ambient + lightColor * diffuse + points) + lightColor * specular;
            }
            float d = length(viewPos - fragWorldPos) * fogDensity;
            float visibility = exp(-d * d);
            finalColor = vec4(mix(fogColor, rgb, visibility), baseColor.a);
        }
        """;
}
