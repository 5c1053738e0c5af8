using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: one square box around what the camera looks at, seen along the sunlight and drawn each frame
/// into a depth texture, which the lit shader compares against. Everything is in raylib space.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 lightViewProj;
        void main() { gl_Position = lightViewProj * matModel * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>How far back along the light the map starts, beyond the box: casters up to this high over it still count.</summary>
    private const float Reach = 160f;

    private readonly DrawProgram _program;
    private readonly int _lightViewProj;
    private readonly MeshDraws _draws = new();
    private RenderTexture2D _target;
    private int _size;
    private int _refusedSize;

    public ShadowMap()
    {
        _program = new DrawProgram(Raylib.LoadShaderFromMemory(Vertex, Fragment), "matModel", normal: null, colour: null);
        _lightViewProj = Raylib.GetShaderLocation(_program.Shader, "lightViewProj");
    }

    public Texture2D Depth => _target.Depth;

    /// <summary>World to the map's clip space (GL depth range), System.Numerics row vectors.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>The map's box, for culling casters.</summary>
    public Frustum Frustum { get; private set; }

    /// <summary>The map's depth per world unit along the light, and the world size of one texel.</summary>
    public float DepthPerUnit { get; private set; }
    public float TexelWorld { get; private set; }
    public int Size => _size;

    /// <summary>Starts drawing the map of a box of half-size <paramref name="radius"/> around <paramref name="focus"/>.</summary>
    /// <param name="lightDirection">The direction the sunlight travels (unit).</param>
    /// <returns>False when no depth framebuffer could be made; nothing is drawn then.</returns>
    public bool Begin(int size, Vector3 focus, float radius, Vector3 lightDirection)
    {
        if (!Ensure(size)) return false;
        var up = MathF.Abs(lightDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the box to whole texels across the light, so the shadows' edges do not crawl as the camera moves.
        var turn = Matrix4x4.CreateLookAt(Vector3.Zero, lightDirection, up);
        Matrix4x4.Invert(turn, out var unturn);
        TexelWorld = 2 * radius / size;
        var f = Vector3.Transform(focus, turn);
        f.X = MathF.Round(f.X / TexelWorld) * TexelWorld;
        f.Y = MathF.Round(f.Y / TexelWorld) * TexelWorld;
        focus = Vector3.Transform(f, unturn);

        float back = radius + Reach, near = 1f, far = back + radius + 20f;
        var view = Matrix4x4.CreateLookAt(focus - lightDirection * back, focus, up);
        var glOrtho = new Matrix4x4(
            1 / radius, 0, 0, 0,
            0, 1 / radius, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        LightViewProjection = view * glOrtho;
        Frustum = Frustum.FromViewProjection(view * Matrix4x4.CreateOrthographic(2 * radius, 2 * radius, near, far));
        DepthPerUnit = 1 / (far - near);

        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        // Depth is written only while the depth test is on (raylib turns it on only inside BeginMode3D).
        Rlgl.EnableDepthTest();
        // Both faces: open parts (flags, single walls) cast too; the lit shader's offsets keep faces off themselves.
        Rlgl.DisableBackfaceCulling();
        _draws.Begin();
        _draws.Use(_program);
        Raylib.SetShaderValueMatrix(_program.Shader, _lightViewProj, Matrix4x4.Transpose(LightViewProjection));
        return true;
    }

    /// <summary>Draws one caster (model matrix in System.Numerics form, raylib space).</summary>
    public void Draw(in RlMesh mesh, in Matrix4x4 model) => _draws.Draw(mesh, model);

    public void End()
    {
        _draws.End();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private bool Ensure(int size)
    {
        if (_size == size && _target.Id != 0) return true;
        // A size the driver refused is not asked for again every frame; another size (a quality change) is.
        if (size == _refusedSize) return false;
        RenderTargets.Release(ref _target);
        _size = 0;
        _target = RenderTargets.CreateDepthOnly(size, size);
        if (_target.Id == 0)
        {
            _refusedSize = size;
            return false;
        }
        _size = size;
        return true;
    }

    public void Dispose()
    {
        RenderTargets.Release(ref _target);
        _program.Dispose();
    }
}
