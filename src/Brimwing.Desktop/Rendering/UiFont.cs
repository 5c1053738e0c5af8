using System.Diagnostics;
using System.Numerics;
using Brimwing.Engine;
using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The UI's font: the system's sans-serif TrueType font at a large base size with mipmaps and trilinear filtering,
/// so text stays crisp when scaled down; raylib's built-in font when none can be loaded.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    private const int BaseSize = 64;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly int _fallbackGlyph;
    private readonly bool _owned;

    public Font Font { get; }

    /// <summary>True when a system font was loaded (false: raylib's built-in font).</summary>
    public bool IsSystemFont => _owned;
    public string? SourcePath { get; }

    /// <summary>Extra space between letters, in multiples of the font size (the built-in font needs some).</summary>
    public float SpacingFactor { get; }

    public UiFont(Log log)
    {
        Font font = default;
        foreach (var path in CandidatePaths())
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
            log.Info("UI font: " + SourcePath);
        }
        else
        {
            font = Raylib.GetFontDefault();
            SpacingFactor = 0.1f;
            log.Warning("No system font found; the UI uses raylib's built-in font.");
        }
        Font = font;
        for (int i = 0; i < font.GlyphCount; i++) _glyphIndex[font.Glyphs[i].Value] = i;
        _fallbackGlyph = _glyphIndex.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>ASCII, Latin-1, the degree sign, arrows and a few typographic marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2190, 0x2191, 0x2192, 0x2193, 0x2013, 0x2014, 0x2022, 0x2026, 0x20AC });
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
        var matched = FontconfigSansSerif();
        if (matched != null) yield return matched;
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
        yield return "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    }

    private static string? FontconfigSansSerif()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans-serif")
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

    /// <summary>Horizontal advance of a codepoint at <paramref name="size"/>.</summary>
    public float Advance(int codepoint, float size)
    {
        int i = GlyphIndex(codepoint);
        float scale = size / Font.BaseSize;
        int adv = Font.Glyphs[i].AdvanceX;
        float w = adv != 0 ? adv : Font.Recs[i].Width;
        return w * scale + SpacingFactor * size;
    }

    private int GlyphIndex(int codepoint) => _glyphIndex.TryGetValue(codepoint, out var i) ? i : _fallbackGlyph;

    /// <summary>Width of the characters [start, end) of a string at a size.</summary>
    public float MeasureLine(string s, int start, int end, float size)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += Advance(s[i], size);
        if (end > start) w -= SpacingFactor * size;
        return w;
    }

    /// <summary>Draws the characters [start, end) with the top-left of the line at <paramref name="pos"/>.</summary>
    public void DrawLine(string s, int start, int end, Vector2 pos, float size, Raylib_cs.Color tint)
    {
        for (int i = start; i < end; i++)
        {
            int cp = s[i];
            int gi = GlyphIndex(cp);
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(Font, Font.Glyphs[gi].Value, pos, size, tint);
            pos.X += Advance(cp, size);
        }
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
