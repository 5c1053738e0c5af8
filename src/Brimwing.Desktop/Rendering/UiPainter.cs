using System.Numerics;
using Brimwing.Engine;
using Raylib_cs;
using EngineColor = Brimwing.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;
using Image = Brimwing.Engine.UI.Image;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// Draws the scene's canvases over the 3D picture, in sort order, in canvas units through a Camera2D whose zoom is
/// the canvas scale. The engine's UI is y-up; raylib's 2D is y-down, so a canvas y becomes canvasHeight − y.
/// </summary>
public sealed class UiPainter : IDisposable
{
    private readonly RaylibRenderer _renderer;
    private readonly List<Canvas> _canvases = new();
    private float _canvasHeight;
    private float _zoom;

    public UiPainter(RaylibRenderer renderer, Log log)
    {
        _renderer = renderer;
        Font = new UiFont(log);
        MonoFont = new UiFont(log, monospace: true);
    }

    public UiFont Font { get; }

    /// <summary>The face of texts marked <see cref="Text.Monospace"/>.</summary>
    public UiFont MonoFont { get; }

    public void Draw(Scene scene)
    {
        _canvases.Clear();
        scene.FindComponents(_canvases);
        // Stable by sort order, so equal orders keep scene order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
        {
            var rect = canvas.CanvasRect;
            _zoom = canvas.ScaleFactor;
            _canvasHeight = rect.Height;
            Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, _zoom));
            DrawObject(canvas.GameObject, rect, rect, 1f, isCanvasRoot: true);
            Raylib.EndMode2D();
        }
        _canvases.Clear();
    }

    private void DrawObject(GameObject o, UiRect parentRect, UiRect canvasRect, float alpha, bool isCanvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A nested canvas is drawn in its own pass.
        if (!isCanvasRoot && o.GetComponent<Canvas>() != null) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;

        var rt = o.GetComponent<RectTransform>();
        UiRect rect = isCanvasRoot ? canvasRect : rt != null ? rt.Compute(parentRect) : parentRect;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled || (rt == null && !isCanvasRoot)) continue;
            if (g is Image img) DrawImage(o, img, rect, alpha);
            else if (g is Text txt) DrawText(txt, rect, alpha);
        }
        // Children without a rect transform of their own are placed in the canvas, as the engine's layout does.
        var childParent = rt != null || isCanvasRoot ? rect : canvasRect;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawObject(children[i], childParent, canvasRect, alpha, isCanvasRoot: false);
    }

    private Rectangle ToScreen(UiRect r) => new(r.X, _canvasHeight - r.Y - r.Height, r.Width, r.Height);

    private void DrawImage(GameObject o, Image img, UiRect r, float alpha)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = img.Color;
        var sel = o.GetComponent<Selectable>();
        if (sel != null && sel.TargetGraphic == img)
        {
            if (!sel.Interactable) c = new EngineColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A * 0.6f);
            else if (sel.IsPressed) c = new EngineColor(c.R * 0.72f, c.G * 0.72f, c.B * 0.72f, c.A);
            else if (sel.IsHovered) c = EngineColor.Lerp(c, new EngineColor(1, 1, 1, c.A), 0.18f);
        }
        c = c.WithAlpha(c.A * alpha);
        if (c.A <= 0.001f) return;
        var tint = RaylibRenderer.ToRl(c);
        var dest = ToScreen(r);
        _renderer.CountUi();

        if (img.RenderTexture != null)
        {
            if (_renderer.TryGetOffscreen(img.RenderTexture, out var t))
                Raylib.DrawTexturePro(t, RenderTargets.Flipped(t), dest, Vector2.Zero, 0, tint);
            return;
        }
        if (img.Texture != null)
        {
            var t = _renderer.Textures.Get(img.Texture);
            // Pixel textures are stored bottom row first: draw them flipped, like render textures.
            Raylib.DrawTexturePro(t, RenderTargets.Flipped(t), dest, Vector2.Zero, 0, tint);
            if (img.Outline) DrawOutline(img, dest, c);
            return;
        }
        float min = MathF.Min(dest.Width, dest.Height);
        var center = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        switch (img.Shape)
        {
            case ImageShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(dest, Roundness(img.CornerRadius, dest), Segments(img.CornerRadius), tint);
                break;
            case ImageShape.Circle:
                if (MathF.Abs(dest.Width - dest.Height) < 0.5f) Raylib.DrawCircleV(center, min / 2, tint);
                else Raylib.DrawEllipse((int)center.X, (int)center.Y, dest.Width / 2, dest.Height / 2, tint);
                break;
            case ImageShape.Ring:
                float outer = min / 2;
                Raylib.DrawRing(center, outer - Math.Max(2f, outer * 0.16f), outer, 0, 360, 48, tint);
                break;
            case ImageShape.Triangle:
                // The outline of a triangle is a dark rim (a marker over the 3D picture), drawn first and larger.
                if (img.Outline) DrawTriangle(center, dest.Width * 0.5f + 2.5f, dest.Height * 0.5f + 2.5f, img.Rotation,
                    new RlColor((byte)10, (byte)12, (byte)16, (byte)Math.Clamp((int)(c.A * 220), 0, 255)));
                DrawTriangle(center, dest.Width * 0.5f, dest.Height * 0.5f, img.Rotation, tint);
                return;
            default:
                Raylib.DrawRectangleRec(dest, tint);
                break;
        }
        if (img.Outline) DrawOutline(img, dest, c);
        if (sel is Slider slider && slider.TargetGraphic == img) DrawSliderValue(slider, dest, alpha);
    }

    /// <summary>A slider's filled part and its handle over the track image, so the value can be seen and grabbed.</summary>
    private void DrawSliderValue(Slider slider, Rectangle track, float alpha)
    {
        float t = Math.Clamp(slider.NormalizedValue, 0, 1);
        float inset = MathF.Min(3, track.Height * 0.2f);
        var fill = new Rectangle(track.X + inset, track.Y + inset, MathF.Max(0, (track.Width - 2 * inset) * t), track.Height - 2 * inset);
        var fillColor = new EngineColor(0.93f, 0.52f, 0.16f, 0.9f * alpha);
        if (!slider.Interactable) fillColor = fillColor.WithAlpha(fillColor.A * 0.5f);
        if (fill.Width > 0) Raylib.DrawRectangleRounded(fill, 1, 6, RaylibRenderer.ToRl(fillColor));
        float r = track.Height * 0.62f;
        var knob = new Vector2(track.X + inset + (track.Width - 2 * inset) * t, track.Y + track.Height / 2);
        var knobColor = slider.IsPressed ? new EngineColor(1, 0.85f, 0.6f, alpha) : slider.IsHovered ? new EngineColor(1, 1, 1, alpha) : new EngineColor(0.9f, 0.92f, 0.95f, alpha);
        Raylib.DrawCircleV(knob, r, RaylibRenderer.ToRl(new EngineColor(0.05f, 0.06f, 0.08f, 0.6f * alpha)));
        Raylib.DrawCircleV(knob, r - MathF.Max(1.5f / _zoom, 1), RaylibRenderer.ToRl(knobColor));
    }

    private void DrawOutline(Image img, Rectangle dest, EngineColor c)
    {
        var edge = EngineColor.Lerp(c, new EngineColor(1, 1, 1, c.A), 0.35f).WithAlpha(Math.Min(1, c.A * 0.9f));
        float thick = Math.Max(1f / _zoom, 1.5f);
        var tint = RaylibRenderer.ToRl(edge);
        if (img.Shape == ImageShape.Circle || img.Shape == ImageShape.Ring)
        {
            float r = MathF.Min(dest.Width, dest.Height) / 2;
            Raylib.DrawRing(new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2), r - thick, r, 0, 360, 48, tint);
        }
        else if (img.Shape == ImageShape.RoundedRectangle)
            Raylib.DrawRectangleRoundedLinesEx(dest, Roundness(img.CornerRadius, dest), Segments(img.CornerRadius), thick, tint);
        else Raylib.DrawRectangleLinesEx(dest, thick, tint);
    }

    /// <summary>
    /// A triangle in the half-size box (hw, hh) about a centre, tip at +y of the canvas (up on screen) before turning
    /// counter-clockwise by <paramref name="degrees"/>. Screen y points down, so the turn is negated.
    /// </summary>
    private static void DrawTriangle(Vector2 center, float hw, float hh, float degrees, RlColor tint)
    {
        float rad = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 Turn(float x, float y) => center + new Vector2(x * cos - y * sin, x * sin + y * cos);
        var tip = Turn(0, -hh);
        var left = Turn(-hw, hh);
        var right = Turn(hw, hh);
        // raylib wants the corners counter-clockwise on screen.
        Raylib.DrawTriangle(tip, left, right, tint);
    }

    private static float Roundness(float radius, Rectangle r)
    {
        float min = MathF.Min(r.Width, r.Height);
        return min <= 0 ? 0 : Math.Clamp(2 * radius / min, 0, 1);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2) + 4, 4, 16);

    private void DrawText(Text t, UiRect r, float alpha)
    {
        var s = t.Characters;
        if (s.IsEmpty || t.FontSize <= 0) return;
        var c = t.Color.WithAlpha(t.Color.A * alpha);
        if (c.A <= 0.001f) return;
        _renderer.CountUi();
        var font = t.Monospace ? MonoFont : Font;

        float size = t.FontSize;
        const float lineFactor = 1.15f;
        // PERF: measure by walking the characters; no splitting or substrings.
        int lines = 0;
        float widest = 0;
        for (int start = 0; start <= s.Length;)
        {
            int end = LineEnd(s, start);
            widest = MathF.Max(widest, font.MeasureLine(s[start..end], size));
            lines++;
            start = NextLineStart(s, end);
            if (start < 0) break;
        }
        if (t.BestFit && r.Width > 0 && r.Height > 0)
        {
            float blockH = lines * size * lineFactor - (lineFactor - 1) * size;
            float k = MathF.Min(widest > r.Width ? r.Width / widest : 1, blockH > r.Height ? r.Height / blockH : 1);
            if (k < 1)
            {
                size = MathF.Max(1, size * k);
                widest *= k;
            }
        }
        float lineH = size * lineFactor;
        float totalH = lines * lineH - (lineFactor - 1) * size;
        var dest = ToScreen(r);
        int a = (int)t.Alignment;
        int col = a % 3, row = a / 3;
        float top = row switch
        {
            0 => dest.Y,
            1 => dest.Y + (dest.Height - totalH) / 2,
            _ => dest.Y + dest.Height - totalH,
        };
        var tint = RaylibRenderer.ToRl(c);
        var shadow = new RlColor((byte)10, (byte)12, (byte)16, (byte)Math.Clamp((int)(c.A * 200), 0, 255));
        float off = MathF.Max(1f / _zoom, size * 0.05f);
        float y = top;
        for (int start = 0; start <= s.Length;)
        {
            int end = LineEnd(s, start);
            var line = s[start..end];
            float w = font.MeasureLine(line, size);
            float x = col switch
            {
                0 => dest.X,
                1 => dest.X + (dest.Width - w) / 2,
                _ => dest.X + dest.Width - w,
            };
            // Snap to whole window pixels so glyphs do not smear.
            var pos = new Vector2(MathF.Round(x * _zoom) / _zoom, MathF.Round(y * _zoom) / _zoom);
            if (t.Shadow)
            {
                // A full ring of dark outline, so a text stays readable on sky, on grass and over busy trees alike.
                font.DrawLine(line, pos + new Vector2(off, off), size, shadow);
                font.DrawLine(line, pos + new Vector2(-off, off), size, shadow);
                font.DrawLine(line, pos + new Vector2(off, -off), size, shadow);
                font.DrawLine(line, pos + new Vector2(-off, -off), size, shadow);
                font.DrawLine(line, pos + new Vector2(off, 0), size, shadow);
                font.DrawLine(line, pos + new Vector2(-off, 0), size, shadow);
                font.DrawLine(line, pos + new Vector2(0, off), size, shadow);
                font.DrawLine(line, pos + new Vector2(0, -off), size, shadow);
            }
            font.DrawLine(line, pos, size, tint);
            y += lineH;
            start = NextLineStart(s, end);
            if (start < 0) break;
        }
    }

    /// <summary>Index of the line break (\r or \n) at or after <paramref name="start"/>, or the text's length.</summary>
    private static int LineEnd(ReadOnlySpan<char> s, int start)
    {
        for (int i = start; i < s.Length; i++)
            if (s[i] == '\n' || s[i] == '\r') return i;
        return s.Length;
    }

    /// <summary>Start of the line after a break at <paramref name="end"/> ("\r\n" counts once); −1 at the end of the text.</summary>
    private static int NextLineStart(ReadOnlySpan<char> s, int end)
    {
        if (end >= s.Length) return -1;
        if (s[end] == '\r' && end + 1 < s.Length && s[end + 1] == '\n') return end + 2;
        return end + 1;
    }

    public void Dispose()
    {
        Font.Dispose();
        MonoFont.Dispose();
    }
}
