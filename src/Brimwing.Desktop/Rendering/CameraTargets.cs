namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The render targets of the cameras (and of capture requests), by key: made or resized on demand, multisampled as
/// asked, and released a second after nothing drew into them.
/// </summary>
internal sealed class CameraTargets : IDisposable
{
    private readonly Dictionary<object, CameraTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();

    /// <summary>
    /// The target of a key at a size, with a multisampled companion of <paramref name="samples"/> (none at 0);
    /// <paramref name="samplesRefused"/> when the driver refused the samples after all.
    /// </summary>
    public CameraTarget Get(object key, int w, int h, int samples, out bool samplesRefused)
    {
        samplesRefused = false;
        if (!_targets.TryGetValue(key, out var t))
        {
            t = new CameraTarget();
            _targets[key] = t;
        }
        if (t.Width != w || t.Height != h)
        {
            t.Release();
            t.Scene = RenderTargets.CreateWithDepthTexture(w, h, out t.DepthSampleable);
            t.Width = w;
            t.Height = h;
        }
        if ((t.Multisample?.Samples ?? 0) != samples)
        {
            t.Multisample?.Release();
            t.Multisample = samples > 0 ? MultisampleTarget.Create(w, h, samples) : null;
            samplesRefused = samples > 0 && t.Multisample == null;
        }
        return t;
    }

    /// <summary>Releases a key's target at once (a capture's, once read back).</summary>
    public void Release(object key)
    {
        _targets[key].Release();
        _targets.Remove(key);
    }

    /// <summary>Once a second, releases the targets nothing drew into for a second.</summary>
    public void ReleaseStale(long frame)
    {
        if (frame % 60 != 0) return;
        _stale.Clear();
        foreach (var kv in _targets) if (frame - kv.Value.LastUsedFrame > 60) _stale.Add(kv.Key);
        foreach (var k in _stale) Release(k);
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var t in _targets.Values) t.Release();
        _targets.Clear();
    }
}
