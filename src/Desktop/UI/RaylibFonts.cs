using Merivane.Engine;
using Merivane.Engine.UI;
using Raylib_cs;

namespace Merivane.Desktop.UI;

/// <summary>Where interface fonts come from; unset values fall back to MERIVANE_FONT / MERIVANE_FONT_BOLD, then the system fonts.</summary>
public static class UiFontSettings
{
    public const string FontVariable = "MERIVANE_FONT";
    public const string BoldFontVariable = "MERIVANE_FONT_BOLD";

    /// <summary>A TTF file for the default face.</summary>
    public static string? FontPath { get; set; }

    /// <summary>A TTF file for the default bold face; when missing, a "-Bold" sibling of the regular file is tried.</summary>
    public static string? BoldFontPath { get; set; }

    /// <summary>Folders searched for system fonts and for fonts named by texts.</summary>
    public static IReadOnlyList<string> FontFolders { get; set; } = new[]
    {
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
    };

    internal static readonly string[] s_systemRegular = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf" };
    internal static readonly string[] s_systemBold = { "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf" };
}

/// <summary>
/// The interface's fonts in Raylib: each face is rasterised once per size step (the smallest step at or above the
/// drawn size, so glyphs are only ever scaled down a little and stay crisp), while all measuring uses one reference
/// load of the face. Drawing places every glyph at the reference advances, so what the layout measured is exactly
/// what is drawn. Without any TTF, Raylib's built-in font is used for both.
/// </summary>
public sealed unsafe class RaylibFonts : IFontMetrics, IDisposable
{
    const int ReferenceSize = 128;
    static readonly int[] s_sizeSteps = { 12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 256 };
    static readonly int[] s_codepoints = BuildCodepoints();

    readonly Dictionary<string, (Face regular, Face bold)> m_named = new(StringComparer.Ordinal);
    readonly (Face regular, Face bold) m_default;
    readonly List<Face> m_faces = new();
    bool m_disposed;

    /// <summary>Needs an open window (a GL context) to rasterise.</summary>
    public RaylibFonts()
    {
        string? regular = UiFontSettings.FontPath ?? NonEmpty(Environment.GetEnvironmentVariable(UiFontSettings.FontVariable));
        string? bold = UiFontSettings.BoldFontPath ?? NonEmpty(Environment.GetEnvironmentVariable(UiFontSettings.BoldFontVariable));
        if (regular != null && !File.Exists(regular))
        {
            Log.Warning($"Interface font {regular} does not exist; using a system font");
            regular = null;
        }
        if (regular != null)
        {
            bold ??= BoldSibling(regular);
        }
        else
        {
            regular = FindFirst(UiFontSettings.s_systemRegular);
            bold ??= FindFirst(UiFontSettings.s_systemBold);
        }
        if (bold != null && !File.Exists(bold)) bold = null;
        m_default = MakePair(regular, bold);
        RegularPath = regular;
        BoldPath = bold;
    }

    /// <summary>The default face's file, or null for Raylib's built-in font.</summary>
    public string? RegularPath { get; }

    /// <summary>The default bold face's file, or null when bold is drawn by overprinting.</summary>
    public string? BoldPath { get; }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    static string? BoldSibling(string regular)
    {
        string dir = Path.GetDirectoryName(regular) ?? ".";
        string name = Path.GetFileNameWithoutExtension(regular);
        string ext = Path.GetExtension(regular);
        foreach (var candidate in new[] { name.Replace("-Regular", "-Bold", StringComparison.Ordinal), name + "-Bold", name + "Bold" })
        {
            string path = Path.Combine(dir, candidate + ext);
            if (candidate != name && File.Exists(path)) return path;
        }
        return null;
    }

    static string? FindFirst(IEnumerable<string> fileNames)
    {
        foreach (var fileName in fileNames)
        {
            string? found = FindFile(fileName);
            if (found != null) return found;
        }
        return null;
    }

    static string? FindFile(string fileName)
    {
        foreach (var root in UiFontSettings.FontFolders)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, fileName, SearchOption.AllDirectories)) return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    (Face regular, Face bold) MakePair(string? regular, string? bold)
    {
        var r = new Face(regular);
        m_faces.Add(r);
        Face b;
        if (bold != null)
        {
            b = new Face(bold);
            m_faces.Add(b);
        }
        else
        {
            b = r.AsOverprintedBold();
        }
        return (r, b);
    }

    /// <summary>The face for a font name ("" or an unknown name is the default) and weight.</summary>
    internal Face Get(string? font, bool bold)
    {
        var pair = m_default;
        if (!string.IsNullOrEmpty(font))
        {
            if (!m_named.TryGetValue(font, out pair))
            {
                string? path = Path.IsPathRooted(font) && File.Exists(font) ? font : FindFile(font + ".ttf");
                if (path == null)
                {
                    Log.Warning($"Interface font \"{font}\" was not found; using the default face");
                    pair = m_default;
                }
                else
                {
                    pair = MakePair(path, BoldSibling(path));
                }
                m_named[font] = pair;
            }
        }
        return bold ? pair.bold : pair.regular;
    }

    public float GetAdvance(string font, bool bold, int codepoint, float size) => Get(font, bold).Advance(codepoint, size);
    public float GetLineHeight(string font, float size) => size;
    public float GetBaseline(string font, float size) => Get(font, false).Baseline * size;

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var f in m_faces) f.Dispose();
        m_faces.Clear();
        m_named.Clear();
    }

    static int[] BuildCodepoints()
    {
        var list = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToList();
        // Typographic marks the game's texts use: quotes, dashes, ellipsis, bullet, euro, multiplication sign.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.Distinct().ToArray();
    }

    /// <summary>One face: its reference load for measuring and its rasterisations by size step.</summary>
    internal sealed class Face : IDisposable
    {
        readonly string? m_path;
        readonly Dictionary<int, Font> m_steps = new();
        readonly Dictionary<int, float> m_advances = new();
        Font m_reference;
        bool m_ownsReference;
        Face? m_source;

        public Face(string? path)
        {
            m_path = path;
            if (path != null)
            {
                var font = Raylib.LoadFontEx(path, ReferenceSize, s_codepoints, s_codepoints.Length);
                if (font.Texture.Id != 0 && font.GlyphCount > 0)
                {
                    Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                    m_reference = font;
                    m_ownsReference = true;
                    m_steps[ReferenceSize] = font;
                }
                else
                {
                    Log.Warning($"Font {path} could not be loaded; using the built-in font");
                    m_path = null;
                }
            }
            if (m_path == null) m_reference = Raylib.GetFontDefault();
            Baseline = MeasureBaseline();
        }

        Face(Face source)
        {
            m_source = source;
            m_path = source.m_path;
            m_reference = source.m_reference;
            Baseline = source.Baseline;
            Overprint = true;
        }

        /// <summary>A bold stand-in: the same glyphs drawn twice, one pixel apart.</summary>
        public Face AsOverprintedBold() => new(this);

        /// <summary>Bold is faked by drawing twice.</summary>
        public bool Overprint { get; }

        public bool IsBuiltIn => m_path == null;

        /// <summary>The baseline as a fraction of the size, from the top of the line box.</summary>
        public float Baseline { get; }

        float MeasureBaseline()
        {
            int index = Raylib.GetGlyphIndex(m_reference, 'H');
            var glyph = m_reference.Glyphs[index];
            float bottom = glyph.OffsetY + m_reference.Recs[index].Height;
            float b = bottom / m_reference.BaseSize;
            return b is > 0.3f and <= 1.2f ? b : 0.8f;
        }

        public float Advance(int codepoint, float size)
        {
            if (m_source != null) return m_source.Advance(codepoint, size);
            if (!m_advances.TryGetValue(codepoint, out float unit))
            {
                int index = Raylib.GetGlyphIndex(m_reference, codepoint);
                var glyph = m_reference.Glyphs[index];
                float adv = glyph.AdvanceX != 0 ? glyph.AdvanceX : m_reference.Recs[index].Width + glyph.OffsetX;
                unit = adv / m_reference.BaseSize;
                // Raylib's built-in font spaces its glyphs by a tenth of the size.
                if (IsBuiltIn) unit += 0.1f;
                m_advances[codepoint] = unit;
            }
            return unit * size;
        }

        /// <summary>The rasterisation to draw <paramref name="pixelSize"/> with.</summary>
        public Font For(float pixelSize)
        {
            if (m_source != null) return m_source.For(pixelSize);
            if (m_path == null) return m_reference;
            int step = s_sizeSteps[^1];
            foreach (int s in s_sizeSteps)
                if (s >= pixelSize - 0.01f) { step = s; break; }
            if (m_steps.TryGetValue(step, out var font)) return font;
            font = Raylib.LoadFontEx(m_path, step, s_codepoints, s_codepoints.Length);
            if (font.Texture.Id == 0 || font.GlyphCount == 0) font = m_reference;
            else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            m_steps[step] = font;
            return font;
        }

        public void Dispose()
        {
            if (m_source != null) return;
            foreach (var (size, font) in m_steps)
                if (size != ReferenceSize && font.Texture.Id != m_reference.Texture.Id) Raylib.UnloadFont(font);
            m_steps.Clear();
            if (m_ownsReference) Raylib.UnloadFont(m_reference);
            m_ownsReference = false;
        }
    }
}
