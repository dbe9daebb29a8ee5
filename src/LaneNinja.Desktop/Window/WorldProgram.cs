using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;
using static LaneNinja.Desktop.Window.ShaderValues;

namespace LaneNinja.Desktop.Window;

/// <summary>A world program and where its uniforms are: the view, the bend, and the scene's light.</summary>
internal sealed unsafe class WorldProgram
{
    public readonly Shader Shader;
    public readonly int ViewProj, CamPos, Bend, LightDir, LightColor, SkyAmbient, GroundAmbient, Rim, FogColor, Fog;
    public readonly int LampAt, LampReach, LampColor;

    public WorldProgram(bool lamps)
    {
        Shader = Raylib.LoadShaderFromMemory(ShaderCode.WorldVertex(lamps), ShaderCode.WorldFragment(lamps));
        ViewProj = Raylib.GetShaderLocation(Shader, "uViewProj");
        CamPos = Raylib.GetShaderLocation(Shader, "uCamPos");
        Bend = Raylib.GetShaderLocation(Shader, "uBend");
        LightDir = Raylib.GetShaderLocation(Shader, "uLightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "uLightColor");
        SkyAmbient = Raylib.GetShaderLocation(Shader, "uSkyAmbient");
        GroundAmbient = Raylib.GetShaderLocation(Shader, "uGroundAmbient");
        Rim = Raylib.GetShaderLocation(Shader, "uRim");
        FogColor = Raylib.GetShaderLocation(Shader, "uFogColor");
        Fog = Raylib.GetShaderLocation(Shader, "uFog");
        LampReach = Raylib.GetShaderLocation(Shader, "uLampReach");
        LampAt = Raylib.GetShaderLocation(Shader, "uLampAt");
        LampColor = Raylib.GetShaderLocation(Shader, "uLampColor");
    }

    public bool Compiled => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Makes this the program in use and sets the view it draws.</summary>
    public void Use(in Matrix4x4 viewProj, Vector3 eye, Vector2 bend)
    {
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(ViewProj, viewProj);
        Vec3(CamPos, eye);
        Vec2(Bend, bend);
    }

    /// <summary>Sets the scene's sun, ambient, rim and fog; the fog ends at the camera's far plane at the latest
    /// and begins before the middle of its range, so it always fades shapes out before they are clipped.</summary>
    public void SetLight(SceneLight light, float far)
    {
        float fogEnd = FogEnd(light, far);
        float fogStart = MathF.Min(MathF.Max(light.FogStart, 0f), fogEnd * 0.45f);
        Vec3(LightDir, Vector3.Normalize(light.ToLight));
        Vec3(LightColor, ToVector(light.LightColor));
        Vec3(SkyAmbient, ToVector(light.SkyAmbient));
        Vec3(GroundAmbient, ToVector(light.GroundAmbient));
        Vec3(Rim, ToVector(light.Rim) * light.RimStrength);
        Vec3(FogColor, ToVector(light.Fog));
        Vec2(Fog, new Vector2(fogStart, fogEnd));
    }

    /// <summary>Where the fog hides everything: the light's own end, at the camera's far plane at the latest.</summary>
    public static float FogEnd(SceneLight light, float far) => MathF.Min(light.FogEnd > 0f ? light.FogEnd : far, far);

    /// <summary>Sets the lamps chosen to light with, seen from <paramref name="eye"/>; a program built without
    /// lamps has no use for them.</summary>
    public void SetLamps(LampSet lamps, Vector3 eye)
    {
        int lit = lamps.Chosen;
        if (lit <= 0) return;
        // The lamps' places from the eye, keeping the figures small where the shader squares them; lamps not
        // chosen are black and reach everywhere, adding nothing.
        Vector3* from = stackalloc Vector3[ShaderCode.MaxLamps];
        Vector3* color = stackalloc Vector3[ShaderCode.MaxLamps];
        Vector4 reach = default;
        for (int i = 0; i < ShaderCode.MaxLamps; i++)
        {
            Vector4 at = lamps.At[i];
            from[i] = i < lit ? new Vector3(at.X, at.Y, at.Z) - eye : Vector3.Zero;
            color[i] = i < lit ? lamps.Color[i] : Vector3.Zero;
            reach[i] = i < lit ? at.W : 0f;
        }
        Rlgl.SetUniform(LampAt, from, (int)ShaderUniformDataType.Vec3, ShaderCode.MaxLamps);
        Rlgl.SetUniform(LampReach, &reach, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(LampColor, color, (int)ShaderUniformDataType.Vec3, ShaderCode.MaxLamps);
    }

    public void Unload()
    {
        if (Compiled) Raylib.UnloadShader(Shader);
    }
}
