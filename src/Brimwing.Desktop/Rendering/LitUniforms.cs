using System.Numerics;
using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// One lit program's per-draw uniforms, sent to the driver only when a value changes: draws of one look in a row (the
/// terrain's chunks, the static batches) then send none.
/// </summary>
internal sealed class LitUniforms
{
    private Shader _shader;
    private int _splatTile, _uvScale, _unlit, _useVertexColor, _reflectivity, _transparent;
    private float _lastTile = float.NaN, _lastUnlit = float.NaN, _lastVertexColor = float.NaN;
    private float _lastReflectivity = float.NaN, _lastTransparent = float.NaN;
    private Vector2 _lastUv = new(float.NaN);
    private int _layerMeans;
    private readonly Vector3[] _lastMeans = [new(float.NaN), new(float.NaN), new(float.NaN), new(float.NaN)];

    public void Bind(Shader shader)
    {
        _shader = shader;
        _splatTile = Raylib.GetShaderLocation(shader, "splatTile");
        _uvScale = Raylib.GetShaderLocation(shader, "uvScale");
        _unlit = Raylib.GetShaderLocation(shader, "unlit");
        _useVertexColor = Raylib.GetShaderLocation(shader, "useVertexColor");
        _reflectivity = Raylib.GetShaderLocation(shader, "reflectivity");
        _transparent = Raylib.GetShaderLocation(shader, "transparent");
        _layerMeans = Raylib.GetShaderLocation(shader, "layerMeans");
    }

    /// <summary>The splat layers' average colours, for the far terrain (sent when one changed).</summary>
    public void SetLayerMeans(ReadOnlySpan<Vector3> means)
    {
        if (_layerMeans < 0 || means.SequenceEqual(_lastMeans)) return;
        means.CopyTo(_lastMeans);
        Raylib.SetShaderValueV(_shader, _layerMeans, _lastMeans, ShaderUniformDataType.Vec3, _lastMeans.Length);
    }

    public void SetSplatTile(float tile) => Set(_splatTile, ref _lastTile, tile);

    public void SetMaterial(Vector2 uvScale, bool unlit, bool vertexColors, float reflectivity, bool transparent)
    {
        if (uvScale != _lastUv)
        {
            _lastUv = uvScale;
            Raylib.SetShaderValue(_shader, _uvScale, uvScale, ShaderUniformDataType.Vec2);
        }
        Set(_unlit, ref _lastUnlit, unlit ? 1 : 0);
        Set(_useVertexColor, ref _lastVertexColor, vertexColors ? 1 : 0);
        Set(_reflectivity, ref _lastReflectivity, reflectivity);
        Set(_transparent, ref _lastTransparent, transparent ? 1 : 0);
    }

    private void Set(int location, ref float last, float value)
    {
        // NaN never equals itself, so the first call always sends.
        if (value == last) return;
        last = value;
        Raylib.SetShaderValue(_shader, location, value, ShaderUniformDataType.Float);
    }
}
