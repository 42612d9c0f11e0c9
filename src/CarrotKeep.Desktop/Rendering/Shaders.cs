namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// The lighting shader of the shapes. The world is low-poly and flat-shaded, so the sun, the
/// ambient and the rim are lit per vertex and drawn flat (each triangle in its last corner's
/// light, see <see cref="SharedCorners"/>), and so is the fog of a small shape; software GL pays
/// per pixel, so that is where it is saved. A large shape
/// (the ground) takes its fog per pixel, where it would be wrong spread across one big face;
/// the variant with point lights adds them per pixel, used only for what a light reaches.
/// </summary>
internal static class Shaders
{
    public static string LitVertex(bool pointLights, bool pixelFog) => Header(pointLights, pixelFog) + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 viewPosition;
        uniform float reflection;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 fillColor;
        flat out vec4 fragColor;
        #if defined(PIXEL_FOG) && !defined(POINT_LIGHTS)
        out vec3 fragToEye;
        #endif
        #ifdef POINT_LIGHTS
        out vec3 fragPosition;
        flat out vec3 fragNormal;
        flat out vec3 fragAlbedo;
        #endif
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 basis = mat3(m);
            // Inverse-transpose of rotation times scale: divide by the squared axis lengths.
            vec3 s2 = vec3(dot(basis[0], basis[0]), dot(basis[1], basis[1]), dot(basis[2], basis[2]));
            vec3 n = normalize(basis * (vertexNormal / max(s2, vec3(1e-8))));
            vec4 albedo = vertexColor * tint;
            float diffuse = max(dot(n, sunDirection), 0.0);
            vec3 light = ambientColor * (0.7 + 0.3 * n.y) + sunColor * diffuse;
            vec3 toEye = viewPosition - world.xyz;
            // A soft fill from the camera's side, so a face turned from the sun still shows its colours.
            light += fillColor * max(dot(n, toEye / max(length(toEye), 1e-4)), 0.0);
            float rim = 1.0 - max(dot(n, toEye / max(length(toEye), 1e-4)), 0.0);
            rim *= rim;
            vec3 lit = albedo.rgb * light + skyColor * (rim * rim * reflection * 0.12);
            // An opacity above 1 asks for the tint alone, unlit (the outline of what a tool would strike).
            if (tint.a > 1.5) { lit = tint.rgb; albedo.a = 1.0; }
            #ifdef PIXEL_FOG
            // The way to the eye is linear across a triangle, so its length per pixel is exact fog.
            fragColor = vec4(lit, albedo.a);
            #ifndef POINT_LIGHTS
            fragToEye = toEye;
            #endif
            #else
            // fogRange: (1 / (end - start), -start / (end - start)), or zero without fog.
            float fog = clamp(length(toEye) * fogRange.x + fogRange.y, 0.0, 1.0);
            fragColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), albedo.a);
            #endif
            #ifdef POINT_LIGHTS
            fragPosition = world.xyz;
            fragNormal = n;
            fragAlbedo = albedo.rgb;
            #endif
            gl_Position = mvp * world;
        }
        """;

    public static string LitFragment(bool pointLights, bool pixelFog) => Header(pointLights, pixelFog) + """
        flat in vec4 fragColor;
        #ifdef PIXEL_FOG
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        #ifdef POINT_LIGHTS
        // Every pixel pays for these, so the way to the eye comes from the place, not a varying of its own.
        in vec3 fragPosition;
        flat in vec3 fragNormal;
        flat in vec3 fragAlbedo;
        uniform vec3 viewPosition;
        uniform int pointCount;
        uniform vec4 pointPositions[4]; // w: one over the light's range
        uniform vec3 pointColors[4];
        #elif defined(PIXEL_FOG)
        in vec3 fragToEye;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 lit = fragColor.rgb;
            #ifdef POINT_LIGHTS
            vec3 extra = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPositions[i].xyz - fragPosition;
                float d2 = dot(toLight, toLight);
                float inv = inversesqrt(max(d2, 1e-8));
                float falloff = clamp(1.0 - d2 * inv * pointPositions[i].w, 0.0, 1.0);
                // The normal is the face's, already of unit length.
                extra += pointColors[i] * falloff * falloff * max(dot(fragNormal, toLight) * inv, 0.0);
            }
            lit += fragAlbedo * extra;
            vec3 fragToEye = viewPosition - fragPosition;
            #endif
            #ifdef PIXEL_FOG
            float fog = clamp(length(fragToEye) * fogRange.x + fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), fragColor.a);
            #else
            finalColor = vec4(lit, fragColor.a);
            #endif
        }
        """;

    private static string Header(bool pointLights, bool pixelFog) =>
        "#version 330\n" + (pointLights ? "#define POINT_LIGHTS\n" : "") + (pixelFog ? "#define PIXEL_FOG\n" : "");
}
