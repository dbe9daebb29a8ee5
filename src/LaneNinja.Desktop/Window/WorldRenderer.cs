using System.Numerics;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Draws a scene's shapes as the main camera sees them: every shape as an instance of one shared unit mesh per
/// kind, lit, fogged and bent by the world shader, then the sky into what is left. Shapes are gathered first and
/// drawn a mesh at a time, since a software GL pays far more per draw call than per triangle.
/// Needs an open window; holds GPU resources until disposed.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    /// <summary>How strongly "_Offset" bends the world: a vertex dz ahead of the camera moves by
    /// _Offset.xy * BendK * dz². At (18, -12) that is about 1.4 aside and 1 down at 20 units, 29 aside and 19 down
    /// at 90 where the fog begins: the way visibly swings off and drops toward the horizon.</summary>
    public const float BendK = 0.0002f;

    private static readonly Rgba NoCameraBackground = new(120, 180, 230);

    // Lamps are chosen by how near they are to this point ahead of the eye: where the player looks.
    private const float LampFocusAhead = 22f;

    private readonly ShapeMeshes meshes;
    // The world program without lamps and with them; the second only while a view's lamps are lit.
    private readonly WorldProgram plain;
    private readonly WorldProgram lamplit;
    private readonly SkyPass sky;
    private readonly InstanceBatches batches;
    private readonly ViewCulling culling = new();
    private readonly LampSet lamps = new();
    private readonly SceneGatherer gatherer;

    public WorldRenderer()
    {
        plain = new WorldProgram(lamps: false);
        lamplit = new WorldProgram(lamps: true);
        sky = new SkyPass();
        if (!plain.Compiled || !lamplit.Compiled || !sky.Compiled)
        {
            UnloadShaders();
            throw new InvalidOperationException("the window's shaders did not compile (see the GL log above)");
        }
        meshes = new ShapeMeshes();
        batches = new InstanceBatches(meshes);
        gatherer = new SceneGatherer(culling, batches, lamps);
    }

    /// <summary>Shapes and figure parts drawn in the last frame.</summary>
    public int Instances { get; private set; }

    /// <summary>Draw calls the last frame took.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        Instances = 0;
        DrawCalls = 0;
        Camera? camera = Camera.Main(runtime.Scene);
        if (camera is null)
        {
            Raylib.ClearBackground(ToColor(NoCameraBackground));
            return;
        }
        Raylib.ClearBackground(ToColor(camera.Background));
        if (width <= 0 || height <= 0) return;
        SceneLight light = camera.Light ?? SceneLight.Default;

        float aspect = width / (float)height;
        // Everything is drawn where it stands between the last two physics states, the camera included.
        MotionHistory? motion = runtime.Motion;
        float stepFraction = runtime.Clock.StepFraction;
        SceneObject camObj = camera.Owner;
        Vector3 eye;
        Quaternion rot;
        if (motion is null)
        {
            eye = camObj.Position;
            rot = camObj.Rotation;
        }
        else
        {
            motion.World(camObj, stepFraction, out eye, out rot);
        }
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot);
        Vector4 offset = runtime.Shader.GetVector(LaneNinja.Game.Run.curverSetter.ShaderVector);
        Vector2 bend = new Vector2(offset.X, offset.Y) * BendK;
        culling.Set(Matrix4x4.CreateLookAt(eye, eye + forward, up) * camera.Projection(aspect), eye, bend);

        batches.Begin(eye);
        lamps.Clear();
        gatherer.Gather(runtime.Scene, light, motion, stepFraction);
        int lit = lamps.Choose(eye + forward * LampFocusAhead, light.Lamps, eye, WorldProgram.FogEnd(light, camera.Far), culling);
        batches.Upload(lit > 0 ? lamps : null);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Matrix4x4 viewProj = View(eye, right, up, forward) * Projection(camera.FieldOfView, aspect, camera.Near, camera.Far);
        // Each program draws what is its own, solid then see-through; it keeps its uniforms between its turns,
        // so they are set once a frame, and only for a program that draws at all.
        bool plainDraws = batches.Any(solid: true, lit: false) || batches.Any(solid: false, lit: false);
        bool litDraws = lit > 0 && (batches.Any(solid: true, lit: true) || batches.Any(solid: false, lit: true));
        if (litDraws)
        {
            lamplit.Use(viewProj, eye, bend);
            lamplit.SetLight(light, camera.Far);
            lamplit.SetLamps(lamps, eye);
        }
        if (plainDraws)
        {
            plain.Use(viewProj, eye, bend);
            plain.SetLight(light, camera.Far);
        }

        batches.DrawOpaque(lit: false);
        if (litDraws)
        {
            Rlgl.EnableShader(lamplit.Shader.Id);
            batches.DrawOpaque(lit: true);
        }
        sky.Draw(camera, aspect, light, right, up, forward, meshes.ScreenGrid);
        Rlgl.DisableDepthMask();
        if (plainDraws)
        {
            Rlgl.EnableShader(plain.Shader.Id);
            batches.DrawTransparent(lit: false);
        }
        if (litDraws)
        {
            Rlgl.EnableShader(lamplit.Shader.Id);
            batches.DrawTransparent(lit: true);
        }

        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(InstanceBatches.CullBack);
        Rlgl.DisableDepthTest();
        batches.Clear();
        Instances = batches.Instances;
        // The sky is one draw call of its own.
        DrawCalls = batches.DrawCalls + 1;
    }

    /// <summary>World to view space for OpenGL (looking down -z), with the game's +x kept on the right.</summary>
    private static Matrix4x4 View(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, up.X, -forward.X, 0f,
        right.Y, up.Y, -forward.Y, 0f,
        right.Z, up.Z, -forward.Z, 0f,
        -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1f);

    /// <summary>OpenGL's perspective projection (depth -1..1), in row-vector layout.</summary>
    private static Matrix4x4 Projection(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        batches.Dispose();
        meshes.Dispose();
        UnloadShaders();
    }

    private void UnloadShaders()
    {
        plain.Unload();
        lamplit.Unload();
        sky.Unload();
    }
}
