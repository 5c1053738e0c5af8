using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// Draws uploaded meshes straight through rlgl, one shader for a whole pass: per draw only the model matrix (and its
/// normal matrix), the colour and the textures that changed go to the driver, then the mesh's vertex array is drawn.
/// raylib's DrawMesh sends every matrix, every material map and every sampler again at each call, which made a draw
/// cost twice what the GPU work needs; here a pass of many draws costs about raylib's own per-call work.
/// </summary>
/// <remarks>
/// Between <see cref="Begin"/> and <see cref="End"/> nothing else may draw. Matrices are System.Numerics ones (row
/// vectors); raylib's transposed form is made here.
/// </remarks>
internal sealed unsafe class MeshDraws
{
    private const int Units = 5;

    private readonly uint[] _bound = new uint[Units];
    private Shader _shader;
    private int _model, _normal, _colour;
    private Matrix4x4 _lastModel;
    private Vector4 _lastColour;
    private bool _modelSet, _colourSet;

    /// <summary>The uniforms a pass sets: the model matrix, its normal matrix (location −1 when the shader has none) and the colour.</summary>
    public void Bind(Shader shader, string model, string? normal, string? colour)
    {
        _shader = shader;
        _model = Raylib.GetShaderLocation(shader, model);
        _normal = normal == null ? -1 : Raylib.GetShaderLocation(shader, normal);
        _colour = colour == null ? -1 : Raylib.GetShaderLocation(shader, colour);
    }

    /// <summary>Starts a pass: raylib's pending batch is drawn first, then the shader takes over.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Array.Clear(_bound);
        _modelSet = _colourSet = false;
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
        if (_colour < 0 || (_colourSet && colour == _lastColour)) return;
        _lastColour = colour;
        _colourSet = true;
        Rlgl.SetUniform(_colour, &colour, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Draws one mesh at <paramref name="model"/>; a model the same as the last draw's is not sent again.</summary>
    public void Draw(in RlMesh mesh, in Matrix4x4 model)
    {
        if (!_modelSet || !model.Equals(_lastModel))
        {
            _lastModel = model;
            _modelSet = true;
            // raylib keeps matrices transposed relative to System.Numerics.
            Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
            if (_normal >= 0)
            {
                // Normals go by the inverse transpose, which in raylib's transposed form is the inverse itself.
                if (!Matrix4x4.Invert(model, out var inverse)) inverse = Matrix4x4.Identity;
                Rlgl.SetUniformMatrix(_normal, inverse);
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
    }
}
