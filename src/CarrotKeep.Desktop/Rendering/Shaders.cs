namespace CarrotKeep.Desktop.Rendering;

/// <summary>The lighting shader of the shapes: sun, ambient, point lights, fog.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 basis = mat3(m);
            // Inverse-transpose of rotation times scale: divide by the squared axis lengths.
            vec3 s2 = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            fragNormal = basis * (vertexNormal / max(s2, vec3(1e-8)));
            fragPosition = world.xyz;
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float reflection;
        uniform int pointCount;
        uniform vec4 pointPositions[4];
        uniform vec3 pointColors[4];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, sunDirection), 0.0);
            float hemisphere = 0.7 + 0.3 * n.y;
            vec3 light = ambientColor * hemisphere + sunColor * diffuse;
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPositions[i].xyz - fragPosition;
                float d = length(toLight);
                float falloff = clamp(1.0 - d / pointPositions[i].w, 0.0, 1.0);
                light += pointColors[i] * falloff * falloff * max(dot(n, toLight / max(d, 1e-4)), 0.0);
            }
            vec3 lit = fragColor.rgb * light;
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
            float rim = pow(1.0 - max(dot(n, toEye / max(dist, 1e-4)), 0.0), 4.0);
            lit += skyColor * rim * reflection * 0.12;
            float fog = fogRange.y > fogRange.x ? clamp((dist - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), fragColor.a);
        }
        """;
}
