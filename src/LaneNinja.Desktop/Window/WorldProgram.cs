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
    public readonly int LampCount, LampAt, LampColor;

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
        LampCount = Raylib.GetShaderLocation(Shader, "uLampCount");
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
        float fogEnd = MathF.Min(light.FogEnd > 0f ? light.FogEnd : far, far);
        float fogStart = MathF.Min(MathF.Max(light.FogStart, 0f), fogEnd * 0.45f);
        Vec3(LightDir, Vector3.Normalize(light.ToLight));
        Vec3(LightColor, ToVector(light.LightColor));
        Vec3(SkyAmbient, ToVector(light.SkyAmbient));
        Vec3(GroundAmbient, ToVector(light.GroundAmbient));
        Vec3(Rim, ToVector(light.Rim) * light.RimStrength);
        Vec3(FogColor, ToVector(light.Fog));
        Vec2(Fog, new Vector2(fogStart, fogEnd));
    }

    /// <summary>Sets the lamps chosen to light with; a program built without lamps has no use for them.</summary>
    public void SetLamps(LampSet lamps)
    {
        int lit = lamps.Chosen;
        if (lit <= 0) return;
        Rlgl.SetUniform(LampCount, &lit, (int)ShaderUniformDataType.Int, 1);
        fixed (Vector4* at = lamps.At) Rlgl.SetUniform(LampAt, at, (int)ShaderUniformDataType.Vec4, lit);
        fixed (Vector3* color = lamps.Color) Rlgl.SetUniform(LampColor, color, (int)ShaderUniformDataType.Vec3, lit);
    }

    public void Unload()
    {
        if (Compiled) Raylib.UnloadShader(Shader);
    }
}
