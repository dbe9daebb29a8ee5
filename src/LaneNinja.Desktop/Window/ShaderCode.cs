namespace LaneNinja.Desktop.Window;

/// <summary>The window's GLSL programs. Matrices are uploaded in System.Numerics layout, so vectors multiply
/// from the left (<c>v * M</c>), exactly as on the C# side.</summary>
internal static class ShaderCode
{
    /// <summary>Attribute location of the first per-instance vector, after the ones the mesh loader uses.</summary>
    public const int InstanceLocation = 8;

    // Lit and fogged per vertex: the shapes are flat-coloured and low in detail, so this looks the same as per
    // pixel and leaves the fragment stage, the costly one on a software renderer, nearly nothing to do.
    public const string WorldVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        // One instance per shape: its model matrix as rows, its colour, and x: bent by the world (0 or 1),
        // y: glow, z: capsule stretch.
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
        uniform vec3 uFogColor;
        uniform vec2 uFog;    // distance where the fog starts, distance where it is complete

        out vec4 fragColor;

        void main()
        {
            vec3 p = vertexPosition;
            p.y += vertexTexCoord.y * instFlags.z;
            vec3 a0 = instRow0.xyz, a1 = instRow1.xyz, a2 = instRow2.xyz;
            vec4 world = vec4(p.x * a0 + p.y * a1 + p.z * a2 + instRow3.xyz, 1.0);
            // The world curls away with the square of the distance ahead, so what is near the runner stays put.
            float dz = max(0.0, world.z - uCamPos.z);
            world.xy += uBend * (dz * dz) * instFlags.x;
            gl_Position = world * uViewProj;

            // Normals go through the cofactors of the model's 3x3 part: right under any scale, up to length.
            vec3 c0 = cross(a1, a2), c1 = cross(a2, a0), c2 = cross(a0, a1);
            vec3 n = normalize((c0 * vertexNormal.x + c1 * vertexNormal.y + c2 * vertexNormal.z) * sign(dot(a0, c0)));
            float diffuse = max(dot(n, uLightDir), 0.0);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            vec3 base = instColor.rgb;
            vec3 c = mix(base * (ambient + uLightColor * diffuse), base * 1.15 + 0.1, instFlags.y);
            float f = clamp((length(world.xyz - uCamPos) - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
            fragColor = vec4(mix(c, uFogColor, f * (2.0 - f)), instColor.a);
        }
        """;

    public const string WorldFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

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
        uniform vec3 uSunDir;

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
            float s = max(dot(dir, uSunDir), 0.0);
            float s2 = s * s, s8 = s2 * s2 * s2 * s2;
            sky += vec3(1.0, 0.86, 0.62) * (s8 * s2 * 0.16);
            sky = mix(sky, vec3(1.0, 0.96, 0.86), smoothstep(0.9982, 0.999, s) * 0.9);

            vec3 farHills = mix(uHorizon, uZenith * 0.78 + vec3(0.02, 0.03, 0.08), 0.42);
            vec3 nearHills = mix(uHorizon, vec3(0.30, 0.43, 0.47), 0.5);
            float haze = smoothstep(0.06, -0.01, e);
            float aa = fwidth(e) * 1.5;
            sky = mix(sky, mix(farHills, uHorizon, haze * 0.55), below(ridges.x, e, aa));
            sky = mix(sky, mix(nearHills, uHorizon, haze * 0.5), below(ridges.y, e, aa));
            finalColor = vec4(sky, 1.0);
        }
        """;
}
