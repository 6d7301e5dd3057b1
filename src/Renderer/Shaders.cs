namespace Timberholm.Renderer;

/// <summary>GLSL 330 sources of the scene shaders. Every scene draw is instanced: the per-object transform arrives as the
/// <c>instanceTransform</c> attribute, so that many objects of one mesh and material cost one draw call.</summary>
static class Shaders
{
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogStart;
        uniform float fogEnd;
        out vec3 fragPosition;
        out float fogAmount;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            float f = clamp((length(viewPos - world.xyz) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            fogAmount = f * f;
            gl_Position = mvp * world;
        }
        """;

    // Flat shading, lit per vertex: every triangle has vertices of its own carrying its face normal, so lighting a
    // vertex lights the whole face exactly (one sun, no highlights), and the fragment shader only writes the colour.
    // Software GL runs the fragment shader for every pixel of every sample's coverage; per pixel this cost a quarter
    // of the frame. A warm sun, a sky/ground ambient and a touch of fog towards the horizon, mixed in at the corners
    // too: across a face of one colour that is the same as mixing it per pixel.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Normals go through the cofactor matrix (the inverse transpose up to scale), right under any scale.
            mat3 m = mat3(instanceTransform);
            vec3 n = cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
            n = normalize(n) * sign(dot(m[0], cross(m[1], m[2])));
            if (dot(n, viewPos - world.xyz) < 0.0) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = ambientColor * (0.80 + 0.20 * n.y);
            vec3 lit = baseColor.rgb * (ambient + lightColor * diffuse);
            // Clamped as the framebuffer would store it (bright grass goes past 1), then the fog.
            vec3 c = min(mix(lit, baseColor.rgb, unlit) + emission, vec3(1.0));
            float f = clamp((length(viewPos - world.xyz) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            fragColor = vec4(mix(c, fogColor, f * f), baseColor.a);
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // The ground's soft round shadows, spots laid on the land: darkest in the middle, fading to nothing over the
    // outer half of the disc. Blended over the land (and over each other: two spots darken as 1 − (1 − a)(1 − b)),
    // in the shadow's colour as the fog tints it there.
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogStart;
        uniform float fogEnd;
        out vec2 disc;
        out float darkness;
        out float fogAmount;
        void main()
        {
            disc = vertexTexCoord;
            darkness = vertexColor.a;
            float f = clamp((length(viewPos - vertexPosition) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            fogAmount = f * f;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowFragment = """
        #version 330
        in vec2 disc;
        in float darkness;
        in float fogAmount;
        uniform vec3 shadowColor;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            float e = clamp((1.0 - length(disc)) * 2.0, 0.0, 1.0);
            finalColor = vec4(mix(shadowColor, fogColor, fogAmount), e * e * (3.0 - 2.0 * e) * darkness);
        }
        """;

    /// <summary>The sea beyond the reach of the shallows and the foam (no distance map).</summary>
    public static readonly string OpenWaterFragment = WaterFragment.Replace("#version 330", "#version 330\n#define OPEN_WATER");

    // The sea: deep and shallow colours by the distance to the shore (a small distance texture made from the land's
    // outline), a rim of foam along the shore of width _RimSize, moving foam lines beyond it scaled by _FoamOpacity,
    // and gentle sparkles on open water.
    public const string WaterFragment = """
        #version 330
        in vec3 fragPosition;
        in float fogAmount;
        uniform vec4 waterColor;
        uniform vec4 shallowColor;
        uniform vec4 rimColor;
        uniform float rimSize;
        uniform float foamOpacity;
        uniform float time;
        uniform sampler2D shoreMap;
        uniform vec4 shoreRect;
        uniform float shoreRange;
        uniform vec3 lightColor;
        uniform vec3 fogColor;
        uniform vec3 viewPos;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;
        // A sine-shaped wave of period 2π from two multiplies: software GL evaluates sin() as a long polynomial per
        // pixel, which cost a sixth of the frame here.
        float wave(float t) { float x = fract(t * 0.15915494) * 2.0 - 1.0; return 4.0 * x * (1.0 - abs(x)); }
        void main()
        {
            #ifndef OPEN_WATER
            // The map's border texels are at full range, so clamping at its edge gives open water beyond it.
            float d = texture(shoreMap, (fragPosition.xz - shoreRect.xy) * shoreRect.zw).r * shoreRange;
            #endif
            // Three waves in unrelated directions: their product peaks rarely and irregularly (glints), their sum
            // gives a slow shimmer of the colour and wobbles the shallows and the rim.
            vec2 p = fragPosition.xz;
            float w1 = wave(dot(p, vec2(0.83, 0.55)) * 1.7 + time * 1.1);
            float w2 = wave(dot(p, vec2(-0.47, 0.88)) * 2.3 - time * 1.4);
            float w3 = wave(dot(p, vec2(0.99, -0.12)) * 3.1 + time * 0.7);
            #ifdef OPEN_WATER
            // Beyond the reach of the shallows and the foam: what the shore shader gives there, without the map.
            vec3 c = waterColor.rgb;
            #else
            float shallow = 1.0 - smoothstep(0.0, shoreRange * 0.55, d + w1 * w2 * 0.15);
            vec3 c = mix(waterColor.rgb, shallowColor.rgb, shallow);
            #endif
            c *= 0.97 + 0.015 * (w1 + w2);
            c += lightColor * (smoothstep(0.8, 0.97, w1 * w2 * w3) * 0.06);
            #ifndef OPEN_WATER
            float rimEdge = rimSize * (0.88 + 0.12 * w2);
            float rim = rimSize > 0.0 ? 1.0 - smoothstep(rimEdge * 0.75, rimEdge, d) : 0.0;
            float near = 1.0 - smoothstep(rimSize, rimSize + 1.6, d);
            float lines = near > 0.0 ? smoothstep(0.55, 0.95, wave(d * 5.0 - time * 2.2)) * near : 0.0;
            float foam = clamp(foamOpacity * 8.0, 0.0, 1.0) * lines;
            c = mix(c, rimColor.rgb, clamp(rim * max(rimColor.a, 0.85) + foam * 0.6, 0.0, 1.0));
            #endif
            // Per pixel: the sea's outer cells are wide, too coarse for fog from their corners.
            float fog = clamp((length(viewPos - fragPosition) - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            c = mix(c, fogColor, fog * fog);
            finalColor = vec4(c, 1.0);
        }
        """;
}
