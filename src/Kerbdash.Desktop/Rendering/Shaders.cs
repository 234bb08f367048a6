namespace Kerbdash.Desktop.Rendering;

/// <summary>
/// The game's shaders, GLSL 3.30 so Mesa's software renderer runs them. Lighting and fog are
/// worked out per vertex: on a CPU renderer the pixel shader is the cost that grows with the
/// window, and the faceted cars and hills look the same either way. The fog's formula is built
/// into each program (<see cref="LitVertex"/>) rather than chosen per vertex: the software
/// renderer runs both sides of every branch, so one shader for all modes paid for three.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    /// <summary>The lit vertex shader for a fog mode (0 none, 1 linear, 2 exponential, 3 squared exponential), with or without a picture.</summary>
    public static string LitVertex(int fogMode, bool textured) =>
        $"#version 330\n#define FOG_MODE {fogMode}\n{(textured ? "#define TEXTURED\n" : "")}{LitVertexBody}";

    /// <summary>The lit fragment shader with or without a picture.</summary>
    public static string LitFragment(bool textured) => textured ? LitFragmentTextured : LitFragmentPlain;

    // Untextured draws get their final colour, fog and all, per vertex: the pixel shader only
    // passes it on, and a triangle carries four values to interpolate instead of ten.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 fogParams;      // start, end, density
        uniform vec4 pointPos[4];    // xyz position, w range
        uniform vec4 pointColor[4];  // rgb colour times intensity
        uniform int pointCount;
        uniform vec4 surface;        // x vertex colours, y unlit, z fog, w unused
        uniform vec4 colDiffuse;
        #ifdef TEXTURED
        uniform vec2 uvScale;
        out vec2 fragTexCoord;
        out float fragFog;
        #else
        uniform vec3 emissive;
        uniform vec3 fogColor;
        #endif
        out vec4 fragColor;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i].xyz - world.xyz;
                float dist = length(d);
                float fade = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i].rgb * fade * fade * max(dot(n, d / max(dist, 0.0001)), 0.0);
            }
            light = mix(light, vec3(1.0), surface.y);
            vec4 base = colDiffuse * mix(vec4(1.0), vertexColor, surface.x);
            #if FOG_MODE == 0
            float fog = 0.0;
            #else
            float dist = length(world.xyz - viewPos);
            #if FOG_MODE == 1
            float fog = (dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001);
            #elif FOG_MODE == 2
            float fog = 1.0 - exp(-fogParams.z * dist);
            #else
            float fog = 1.0 - exp(-(fogParams.z * dist) * (fogParams.z * dist));
            #endif
            #endif
            fog = clamp(fog, 0.0, 1.0) * surface.z;
            #ifdef TEXTURED
            fragColor = vec4(base.rgb * light, base.a);
            fragTexCoord = vertexTexCoord * uvScale;
            fragFog = fog;
            #else
            fragColor = vec4(mix(base.rgb * light + emissive, fogColor, fog), base.a);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentTextured = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 emissive;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 picture = texture(texture0, fragTexCoord);
            vec3 lit = picture.rgb * fragColor.rgb + emissive;
            finalColor = vec4(mix(lit, fogColor, fragFog), picture.a * fragColor.a);
        }
        """;

    private const string LitFragmentPlain = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // The sky's gradient and the broad glow round the sun change slowly across the dome, so its
    // vertices work them out; the pixels (a third of the screen, every frame) only add the sun's
    // small disc, with a few multiplications standing in for pow(s, 900).
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec2 skyShape;       // x curve, y sun glow
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 direction;
        out vec3 skyColor;
        void main()
        {
            direction = vertexPosition;
            vec3 d = normalize(vertexPosition);
            float h = d.y;
            vec3 c = h >= 0.0
                ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 1.0 / max(skyShape.x, 0.05)))
                : mix(skyHorizon, skyBottom, clamp(-h * 8.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            skyColor = c + sunColor * pow(s, 14.0) * 0.35 * skyShape.y * step(-0.02, h);
            // Pinned just inside the far plane: drawn after the solid world, the sky only shades the
            // pixels nothing else covered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        in vec3 skyColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            // (1 - 900 (1 - s) / 8)^8 is s^900 to the eye near the sun, and nothing elsewhere.
            float disc = max(1.0 - (1.0 - dot(d, -sunDir)) * 112.5, 0.0);
            disc *= disc;
            disc *= disc;
            disc *= disc;
            finalColor = vec4(skyColor + sunColor * disc * 2.0 * step(-0.02, d.y), 1.0);
        }
        """;
}
