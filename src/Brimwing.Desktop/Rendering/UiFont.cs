using System.Diagnostics;
using System.Numerics;
using Brimwing.Engine;
using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// One face of the UI's text: the system's sans-serif (or, for figures that must not shift, monospace) TrueType font
/// at a large base size with mipmaps and trilinear filtering, so text stays crisp when scaled down; raylib's built-in
/// font when none can be loaded. A monospace face that falls back to a proportional font keeps its digits at one
/// width, so a running clock still does not jitter.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 64;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly int _fallbackGlyph;
    private readonly bool _owned;
    private readonly float _digitAdvance;

    public Font Font { get; }

    public string? SourcePath { get; }

    /// <summary>Extra space between letters, in multiples of the font size (the built-in font needs some).</summary>
    public float SpacingFactor { get; }

    public UiFont(Log log, bool monospace = false)
    {
        Font font = default;
        // Without a monospace face the figures take the UI's face, with even digits (see below).
        foreach (var path in monospace ? MonospacePaths().Concat(CandidatePaths()) : CandidatePaths())
        {
            try
            {
                if (!File.Exists(path)) continue;
                var data = File.ReadAllBytes(path);
                var codepoints = Codepoints();
                string ext = Path.GetExtension(path).ToLowerInvariant();
                if (ext != ".ttf" && ext != ".otf") continue;
                font = Raylib.LoadFontFromMemory(ext, data, BaseSize, codepoints, codepoints.Length);
                if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
                {
                    SourcePath = path;
                    break;
                }
                font = default;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (SourcePath != null)
        {
            var tex = font.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            font.Texture = tex;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _owned = true;
            SpacingFactor = 0;
            log.Info((monospace ? "UI monospace font: " : "UI font: ") + SourcePath);
        }
        else
        {
            font = Raylib.GetFontDefault();
            SpacingFactor = 0.1f;
            log.Warning(monospace ? "No system font found; figures use raylib's built-in font with even digits." : "No system font found; the UI uses raylib's built-in font.");
        }
        Font = font;
        for (int i = 0; i < font.GlyphCount; i++) _glyphIndex[font.Glyphs[i].Value] = i;
        _fallbackGlyph = _glyphIndex.TryGetValue('?', out var q) ? q : 0;
        if (monospace)
        {
            // A fixed width for the figures, whatever the face: the widest digit's advance at the base size.
            float widest = 0;
            for (char d = '0'; d <= '9'; d++) widest = MathF.Max(widest, OwnAdvance(GlyphIndex(d)));
            _digitAdvance = widest;
        }
    }

    /// <summary>The arrows, dashes, bullet, ellipsis, euro, minus and star beyond Latin-1.</summary>
    private static readonly int[] Symbols = [0x2190, 0x2191, 0x2192, 0x2193, 0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2212, 0x2605];

    /// <summary>ASCII, Latin-1, the degree sign, arrows and a few typographic marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(Symbols);
        return list.ToArray();
    }

    private static IEnumerable<string> CandidatePaths()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf" }) yield return Path.Combine(fonts, f);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
            yield return "/Library/Fonts/Arial.ttf";
            yield return "/System/Library/Fonts/Supplemental/Verdana.ttf";
            yield break;
        }
        var matched = Fontconfig("sans-serif");
        if (matched != null) yield return matched;
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
        yield return "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    }

    private static IEnumerable<string> MonospacePaths()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "consolab.ttf", "consola.ttf", "lucon.ttf", "cour.ttf" }) yield return Path.Combine(fonts, f);
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/Supplemental/Andale Mono.ttf";
            yield return "/System/Library/Fonts/Supplemental/Courier New Bold.ttf";
            yield return "/Library/Fonts/Courier New.ttf";
            yield break;
        }
        // The bold cut reads better over a moving picture.
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSansMono-Bold.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSansMono-Bold.ttf";
        var matched = Fontconfig("monospace:bold");
        if (matched != null) yield return matched;
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationMono-Bold.ttf";
        yield return "/usr/share/fonts/truetype/noto/NotoSansMono-Bold.ttf";
    }

    private static string? Fontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} " + pattern)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { p.Kill(); return null; }
            return p.ExitCode == 0 && path.Length > 0 ? path : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    private float OwnAdvance(int glyph)
    {
        int adv = Font.Glyphs[glyph].AdvanceX;
        return adv != 0 ? adv : Font.Recs[glyph].Width;
    }

    private static bool IsDigit(int codepoint) => codepoint >= '0' && codepoint <= '9';

    /// <summary>Horizontal advance of a codepoint at <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size)
    {
        float w = _digitAdvance > 0 && IsDigit(codepoint) ? _digitAdvance : OwnAdvance(GlyphIndex(codepoint));
        return w * (size / Font.BaseSize) + SpacingFactor * size;
    }

    private int GlyphIndex(int codepoint) => _glyphIndex.TryGetValue(codepoint, out var i) ? i : _fallbackGlyph;

    /// <summary>Width of a line of characters at a size.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size)
    {
        float w = 0;
        for (int i = 0; i < line.Length; i++) w += Advance(line[i], size);
        if (line.Length > 0) w -= SpacingFactor * size;
        return w;
    }

    /// <summary>Draws a line of characters with its top-left at <paramref name="pos"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> line, Vector2 pos, float size, Raylib_cs.Color tint)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            int gi = GlyphIndex(cp);
            float advance = Advance(cp, size);
            if (cp != ' ' && cp != '\t')
            {
                // An even digit narrower than its cell sits in the cell's middle.
                var at = pos;
                if (_digitAdvance > 0 && IsDigit(cp)) at.X += (advance - SpacingFactor * size - OwnAdvance(gi) * (size / Font.BaseSize)) / 2;
                Raylib.DrawTextCodepoint(Font, Font.Glyphs[gi].Value, at, size, tint);
            }
            pos.X += advance;
        }
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
