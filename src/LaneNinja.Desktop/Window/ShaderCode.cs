namespace LaneNinja.Desktop.Window;

/// <summary>The window's GLSL programs. Matrices are uploaded in System.Numerics layout, so vectors multiply
/// from the left (<c>v * M</c>), exactly as on the C# side.</summary>
internal static class ShaderCode
{
    /// <summary>Attribute location of the first per-instance vector, after the ones the mesh loader uses.</summary>
    public const int InstanceLocation = 8;

    /// <summary>Lamps the world shader lights with at once: the nearest to where the player looks. Four, one vector's
    /// worth, as the lamp program works on them together.</summary>
    public const int MaxLamps = 4;

    // The sun, the sky's light, the rim and the fog are worked out per vertex: the shapes are flat-coloured and low
    // in detail, so this looks the same as per pixel and leaves the fragment stage, the costly one on a software
    // renderer, nearly nothing to do. Lamps are added per pixel, for their pools on the ground to be round; that takes
    // the second program (LAMPS defined), used only for what a lit lamp reaches. To keep its fragment stage cheap, no
    // loop runs there: the part of each lamp's squared distance that is linear in the position is worked out per
    // vertex, four lamps in one vector, and the pixel adds its own squared distance from the eye to all four at once.
    private const string WorldVertexBody = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        // One instance per shape: its model matrix as rows, its colour, and x: bent by the world (0 or 1),
        // y: glow, z: capsule stretch, w: rim light (figures).
        layout(location = 8) in vec4 instRow0;
        layout(location = 9) in vec4 instRow1;
        layout(location = 10) in vec4 instRow2;
        layout(location = 11) in vec4 instRow3;
        layout(location = 12) in vec4 instColor;
        layout(location = 13) in vec4 instFlags;

        uniform mat4 uViewProj;
        uniform vec3 uCamPos;
        uniform vec2 uBend;   // _Offset.xy times the bend constant
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;
        uniform vec3 uRim;    // rim colour times strength
        uniform vec3 uFogColor;
        uniform vec2 uFog;    // distance where the fog starts, distance where it is complete
        #ifdef LAMPS
        uniform vec3 uLampAt[4];   // where, from the eye
        #endif

        #ifndef LAMPS
        out vec4 fragColor;
        #else
        out vec4 fragLit;     // the colour before lamps and fog; w: fog
        flat out vec4 fragBase;   // the colour lamps light (none for what glows by itself), and alpha: one a shape
        out vec3 fragRel;     // where it is from the eye, before the bend, as the lamps are
        out vec4 fragLampQ;   // per lamp a: |a|^2 - 2 a.p, so that |a - p|^2 = fragLampQ + |p|^2
        #endif

        void main()
        {
            vec3 p = vertexPosition;
            p.y += vertexTexCoord.y * instFlags.z;
            vec3 a0 = instRow0.xyz, a1 = instRow1.xyz, a2 = instRow2.xyz;
            vec4 world = vec4(p.x * a0 + p.y * a1 + p.z * a2 + instRow3.xyz, 1.0);
            // The world curls away with the square of the distance ahead, so what is near the runner stays put.
            float dz = max(0.0, world.z - uCamPos.z);
            vec4 bent = world;
            bent.xy += uBend * (dz * dz) * instFlags.x;
            gl_Position = bent * uViewProj;

            // Normals go through the cofactors of the model's 3x3 part: right under any scale, up to length.
            vec3 c0 = cross(a1, a2), c1 = cross(a2, a0), c2 = cross(a0, a1);
            vec3 n = normalize((c0 * vertexNormal.x + c1 * vertexNormal.y + c2 * vertexNormal.z) * sign(dot(a0, c0)));
            float diffuse = max(dot(n, uLightDir), 0.0);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            vec3 base = instColor.rgb;
            float edge = 1.0 - max(dot(n, normalize(uCamPos - world.xyz)), 0.0);
            vec3 lit = base * (ambient + uLightColor * diffuse) + uRim * (edge * edge * instFlags.w);
            vec3 c = mix(lit, base * 1.15 + 0.1, instFlags.y);
            float f = clamp((length(world.xyz - uCamPos) - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
            f = f * (2.0 - f);
        #ifdef LAMPS
            fragLit = vec4(c, f);
            fragBase = vec4(base * (1.0 - instFlags.y), instColor.a);
            vec3 rel = world.xyz - uCamPos;
            fragRel = rel;
            fragLampQ = vec4(
                dot(uLampAt[0], uLampAt[0] - 2.0 * rel), dot(uLampAt[1], uLampAt[1] - 2.0 * rel),
                dot(uLampAt[2], uLampAt[2] - 2.0 * rel), dot(uLampAt[3], uLampAt[3] - 2.0 * rel));
        #else
            fragColor = vec4(mix(c, uFogColor, f), instColor.a);
        #endif
        }
        """;

    private const string WorldFragmentBody = """
        #ifndef LAMPS
        in vec4 fragColor;
        #else
        in vec4 fragLit;
        flat in vec4 fragBase;
        in vec3 fragRel;
        in vec4 fragLampQ;

        uniform vec3 uFogColor;
        uniform vec4 uLampReach;      // per lamp one over the square of its range (0 for none)
        uniform vec3 uLampColor[4];   // colour times brightness (black for none)
        #endif

        out vec4 finalColor;

        void main()
        {
        #ifdef LAMPS
            vec4 fall = max(1.0 - (fragLampQ + dot(fragRel, fragRel)) * uLampReach, 0.0);
            fall *= fall;
            vec3 pooled = uLampColor[0] * fall.x + uLampColor[1] * fall.y + uLampColor[2] * fall.z + uLampColor[3] * fall.w;
            finalColor = vec4(mix(fragLit.rgb + fragBase.rgb * pooled, uFogColor, fragLit.w), fragBase.a);
        #else
            finalColor = fragColor;
        #endif
        }
        """;

    public static string WorldVertex(bool lamps) => Program(WorldVertexBody, lamps);

    public static string WorldFragment(bool lamps) => Program(WorldFragmentBody, lamps);

    private static string Program(string body, bool lamps) =>
        "#version 330\n" + (lamps ? "#define LAMPS 1\n" : "") + body;

    /// <summary>A screen-filling grid on the far plane: drawn after the world, it only shades the pixels the world
    /// left empty. The hills' outline, the costly part, is worked out at the grid's vertices.</summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;

        uniform vec3 uRight;    // camera right, times tan(fov / 2) times aspect
        uniform vec3 uUp;       // camera up, times tan(fov / 2)
        uniform vec3 uForward;

        out vec3 skyDir;
        out vec2 ridges;

        void main()
        {
            skyDir = uForward + vertexPosition.x * uRight + vertexPosition.y * uUp;
            vec3 d = normalize(skyDir);
            float az = atan(d.x, d.z);
            // Two ranges of hills around the horizon, as heights over it by direction.
            ridges = vec2(
                0.062 + 0.030 * sin(az * 3.0 + 0.7) + 0.017 * sin(az * 7.3 + 2.1) + 0.007 * sin(az * 17.0 + 1.3),
                0.028 + 0.020 * sin(az * 4.6 + 2.5) + 0.010 * sin(az * 11.0 + 0.4) + 0.004 * sin(az * 29.0));
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 skyDir;
        in vec2 ridges;

        uniform vec3 uZenith;
        uniform vec3 uHorizon;
        uniform vec3 uDiscDir;
        uniform vec3 uDiscColor;
        uniform float uDiscSize;   // cosine of the disc's radius
        uniform vec3 uGlow;        // glow around the disc, colour times strength
        uniform float uStars;
        uniform vec3 uFarHills;
        uniform vec3 uNearHills;

        out vec4 finalColor;

        float below(float h, float e, float aa)
        {
            return 1.0 - smoothstep(h - aa, h + aa, e);
        }

        void main()
        {
            vec3 dir = normalize(skyDir);
            float e = dir.y;
            vec3 sky = mix(uHorizon, uZenith, smoothstep(0.0, 0.55, e));
            float s = max(dot(dir, uDiscDir), 0.0);
            float s2 = s * s, s8 = s2 * s2 * s2 * s2;
            sky += uGlow * (s8 * s2 + 0.35 * s8 * s8 * s8 * s8);
            sky = mix(sky, uDiscColor, smoothstep(uDiscSize - 0.0004, uDiscSize + 0.0004, s) * 0.95);
            if (uStars > 0.0)
            {
                // A star in a few cells of a fine grid over the sky, fading out toward the horizon's haze.
                vec3 q = dir * 150.0;
                vec3 cell = floor(q);
                float h = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
                float star = step(1.0 - 0.035 * uStars, h) * smoothstep(0.35, 0.1, length(fract(q) - 0.5));
                sky += vec3(0.85, 0.88, 1.0) * star * smoothstep(0.02, 0.2, e) * (0.5 + 0.5 * fract(h * 91.0));
            }

            float haze = smoothstep(0.06, -0.01, e);
            float aa = fwidth(e) * 1.5;
            sky = mix(sky, mix(uFarHills, uHorizon, haze * 0.55), below(ridges.x, e, aa));
            sky = mix(sky, mix(uNearHills, uHorizon, haze * 0.5), below(ridges.y, e, aa));
            finalColor = vec4(sky, 1.0);
        }
        """;
}
