using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;
using static LaneNinja.Desktop.Window.ShaderValues;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// The sky behind the world: a gradient from the horizon to the zenith, the sun or moon with its glow, stars and
/// two rows of hills, drawn over one screen-covering grid into the pixels no solid shape took.
/// </summary>
internal sealed unsafe class SkyPass
{
    private readonly Shader sky;
    private readonly int locSkyRight, locSkyUp, locSkyForward, locSkyZenith, locSkyHorizon, locSkyDisc, locSkyDiscColor, locSkyDiscSize;
    private readonly int locSkyGlow, locSkyStars, locSkyFarHills, locSkyNearHills;

    public SkyPass()
    {
        sky = Raylib.LoadShaderFromMemory(ShaderCode.SkyVertex, ShaderCode.SkyFragment);
        locSkyRight = Raylib.GetShaderLocation(sky, "uRight");
        locSkyUp = Raylib.GetShaderLocation(sky, "uUp");
        locSkyForward = Raylib.GetShaderLocation(sky, "uForward");
        locSkyZenith = Raylib.GetShaderLocation(sky, "uZenith");
        locSkyHorizon = Raylib.GetShaderLocation(sky, "uHorizon");
        locSkyDisc = Raylib.GetShaderLocation(sky, "uDiscDir");
        locSkyDiscColor = Raylib.GetShaderLocation(sky, "uDiscColor");
        locSkyDiscSize = Raylib.GetShaderLocation(sky, "uDiscSize");
        locSkyGlow = Raylib.GetShaderLocation(sky, "uGlow");
        locSkyStars = Raylib.GetShaderLocation(sky, "uStars");
        locSkyFarHills = Raylib.GetShaderLocation(sky, "uFarHills");
        locSkyNearHills = Raylib.GetShaderLocation(sky, "uNearHills");
    }

    public bool Compiled => sky.Id != 0 && sky.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Draws the sky for a view along <paramref name="right"/>, <paramref name="up"/> and
    /// <paramref name="forward"/> with one draw call; leaves depth writes off and backface culling on.</summary>
    public void Draw(Camera camera, float aspect, SceneLight light, Vector3 right, Vector3 up, Vector3 forward, Mesh screenGrid)
    {
        float tanHalf = MathF.Tan(camera.FieldOfView * Mathx.Deg2Rad * 0.5f);
        Rlgl.EnableShader(sky.Id);
        Vec3(locSkyRight, right * (tanHalf * aspect));
        Vec3(locSkyUp, up * tanHalf);
        Vec3(locSkyForward, forward);
        Vec3(locSkyZenith, ToVector(light.Zenith));
        Vec3(locSkyHorizon, ToVector(light.Horizon));
        Vec3(locSkyDisc, Vector3.Normalize(light.ToDisc));
        Vec3(locSkyDiscColor, ToVector(light.DiscColor));
        Float(locSkyDiscSize, light.DiscSize);
        Vec3(locSkyGlow, ToVector(light.GlowColor) * light.DiscGlow);
        Float(locSkyStars, light.Stars);
        Vec3(locSkyFarHills, ToVector(light.FarHills));
        Vec3(locSkyNearHills, ToVector(light.NearHills));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableVertexArray(screenGrid.VaoId);
        Rlgl.DrawVertexArrayElements(0, screenGrid.TriangleCount * 3, null);
        Rlgl.EnableBackfaceCulling();
    }

    public void Unload()
    {
        if (Compiled) Raylib.UnloadShader(sky);
    }
}
