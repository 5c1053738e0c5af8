using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Brimwing.Desktop.Rendering;

/// <summary>A shader the mesh passes draw with: where its model matrix, normal matrix and colour go, and what they last were.</summary>
internal class DrawProgram : IDisposable
{
    internal Matrix4x4 LastModel;
    internal Vector4 LastColour;
    internal bool ModelSent, ColourSent;

    /// <param name="normal">The normal matrix's uniform, or null when the shader has none (so none is worked out).</param>
    /// <param name="colour">The colour's uniform, or null.</param>
    public DrawProgram(Shader shader, string model, string? normal, string? colour)
    {
        Shader = shader;
        Model = Raylib.GetShaderLocation(shader, model);
        Normal = normal == null ? -1 : Raylib.GetShaderLocation(shader, normal);
        Colour = colour == null ? -1 : Raylib.GetShaderLocation(shader, colour);
    }

    public Shader Shader { get; }
    public int Model { get; }
    public int Normal { get; }
    public int Colour { get; }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// Draws uploaded meshes straight through rlgl, the pass's shaders switched only when the look asks for another: per
/// draw only the model matrix (and its normal matrix), the colour and the textures that changed go to the driver, then
/// the mesh's vertex array is drawn. raylib's DrawMesh sends every matrix, every material map and every sampler again
/// at each call, which made a draw cost twice what the GPU work needs; here a pass of many draws costs less than
/// raylib's own per-call work.
/// </summary>
/// <remarks>
/// Between <see cref="Begin"/> and <see cref="End"/> nothing else may draw. Matrices are System.Numerics ones (row
/// vectors); raylib's transposed form is made here.
/// </remarks>
internal sealed unsafe class MeshDraws
{
    private const int Units = 5;

    private readonly uint[] _bound = new uint[Units];
    private DrawProgram? _current;

    /// <summary>Starts a pass: raylib's pending batch is drawn first.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Array.Clear(_bound);
        _current = null;
    }

    /// <summary>Makes <paramref name="program"/> the one drawing; true when it was not already.</summary>
    public bool Use(DrawProgram program)
    {
        if (ReferenceEquals(program, _current)) return false;
        _current = program;
        Rlgl.EnableShader(program.Shader.Id);
        return true;
    }

    /// <summary>Binds a texture to a unit unless it is bound there already (0 leaves the unit as it is).</summary>
    public void Texture(int unit, uint id)
    {
        if (id == 0 || _bound[unit] == id) return;
        _bound[unit] = id;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
    }

    public void Colour(Vector4 colour)
    {
        var p = _current!;
        if (p.Colour < 0 || (p.ColourSent && colour == p.LastColour)) return;
        p.LastColour = colour;
        p.ColourSent = true;
        Rlgl.SetUniform(p.Colour, &colour, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Draws one mesh at <paramref name="model"/>; a model the same as this program's last is not sent again.</summary>
    public void Draw(in RlMesh mesh, in Matrix4x4 model)
    {
        var p = _current!;
        if (!p.ModelSent || !model.Equals(p.LastModel))
        {
            p.LastModel = model;
            p.ModelSent = true;
            // raylib keeps matrices transposed relative to System.Numerics.
            Rlgl.SetUniformMatrix(p.Model, Matrix4x4.Transpose(model));
            if (p.Normal >= 0)
            {
                // Normals go by the inverse transpose, which in raylib's transposed form is the inverse itself.
                if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
                Rlgl.SetUniformMatrix(p.Normal, inverse);
            }
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Ends the pass: vertex array, textures and shader let go, so raylib's own drawing starts clean.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        for (int unit = Units - 1; unit >= 0; unit--)
        {
            if (_bound[unit] == 0) continue;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Array.Clear(_bound);
        _current = null;
    }

    /// <summary>
    /// Binds every texture of the pass again: uploading a texture binds it on the active unit and leaves that unit
    /// empty, behind the back of what is remembered here.
    /// </summary>
    public void Rebind()
    {
        for (int unit = 0; unit < Units; unit++)
        {
            if (_bound[unit] == 0) continue;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(_bound[unit]);
        }
    }
}
