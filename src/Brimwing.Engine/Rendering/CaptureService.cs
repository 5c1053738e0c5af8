namespace Brimwing.Engine.Rendering;

/// <summary>A request for a PNG of what a camera sees, answered at the end of the frame it was made in.</summary>
public sealed record CaptureRequest(Camera Camera, int Width, int Height, ulong HiddenLayers, Action<byte[]?> Done);

/// <summary>
/// Pictures of a camera's view, rendered off screen by a host that can draw. The desktop renderer marks itself
/// <see cref="Supported"/> and answers every request at the end of the frame; headless nothing is supported and
/// callers make do without a picture. A request still pending when its scene unloads is answered with null.
/// </summary>
public sealed class CaptureService
{
    private readonly List<CaptureRequest> _pending = new();

    /// <summary>True when a renderer answers requests.</summary>
    public bool Supported { get; set; }

    /// <summary>
    /// Asks for a <paramref name="width"/> × <paramref name="height"/> PNG of the camera's view without the
    /// <paramref name="hiddenLayers"/> (on top of the camera's own hidden layers). False when no renderer can answer.
    /// </summary>
    public bool Request(Camera camera, int width, int height, ulong hiddenLayers, Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(done);
        if (!Supported) return false;
        _pending.Add(new CaptureRequest(camera, Math.Clamp(width, 1, 2048), Math.Clamp(height, 1, 2048), hiddenLayers, done));
        return true;
    }

    /// <summary>Takes the requests to answer now (the renderer's side).</summary>
    public void TakePending(List<CaptureRequest> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    /// <summary>Answers every pending request with null.</summary>
    public void CancelAll()
    {
        if (_pending.Count == 0) return;
        var list = _pending.ToArray();
        _pending.Clear();
        foreach (var r in list) r.Done(null);
    }
}
