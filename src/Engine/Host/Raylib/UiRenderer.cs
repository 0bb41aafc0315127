using System.Numerics;
using Bulwark.Engine.Content;
using Bulwark.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// The UI pass: plain or textured quads (with horizontal or vertical fill) and wrapped, aligned text with simple
/// markup (see <see cref="RichText"/>), in screen pixels; elements under a mask are clipped with the scissor.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Pixel height the font atlas is rasterised at; smaller sizes are drawn scaled down from it.</summary>
    public const int FontBaseSize = 64;
    /// <summary>Distance between baselines of wrapped lines, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;
    private const int LayoutCacheLimit = 1024;

    private readonly string _contentRoot;
    private readonly Font _regular;
    private readonly Font _bold;
    private readonly List<Font> _loadedFonts = new();
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Text, float Size, float Width), TextBlock> _layouts = new();
    private bool _disposed;

    /// <summary>One piece of a laid-out line in one style, at an offset from the line's left edge.</summary>
    private readonly record struct Segment(string Text, bool Bold, Color? Color, float Offset);

    /// <summary>A laid-out text: per line, its width and styled pieces.</summary>
    private sealed record TextBlock(float[] Widths, List<Segment>[] Lines);

    public UiRenderer(string contentRoot)
    {
        _contentRoot = contentRoot;
        _regular = LoadFont(Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf")) ?? Rl.GetFontDefault();
        _bold = LoadFont(Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf")) ?? _regular;
    }

    private Font? LoadFont(string path)
    {
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            var font = Rl.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.Texture.Id != Rl.GetFontDefault().Texture.Id)
            {
                Rl.GenTextureMipmaps(ref font.Texture);
                Rl.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _loadedFonts.Add(font);
                return font;
            }
        }
        Rl.TraceLog(TraceLogLevel.Warning, $"Bulwark: font {path} not loaded; falling back");
        return null;
    }

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the punctuation and symbols UI text commonly uses.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7e; c++) list.Add(c);
        for (int c = 0xa0; c <= 0x17f; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201a, 0x201c, 0x201d, 0x201e, 0x2020, 0x2021, 0x2022, 0x2026,
            0x2030, 0x2039, 0x203a, 0x20ac, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221e, 0x2605,
            0x2606, 0x2713, 0x2715, 0x25b2, 0x25bc, 0x25c0, 0x25b6,
        ]);
        return list.ToArray();
    }

    public void Draw(RenderFrame frame, int screenHeight)
    {
        _scissor = null;
        foreach (int entry in frame.UiOrder)
        {
            if (entry >= 0)
            {
                if (entry >= frame.Quads.Count) continue;
                var quad = frame.Quads[entry];
                if (!Scissor(quad.Clip, quad.ClipX, quad.ClipY, quad.ClipW, quad.ClipH, screenHeight)) continue;
                DrawQuad(quad, screenHeight);
            }
            else
            {
                int index = -entry - 1;
                if (index >= frame.Texts.Count) continue;
                var text = frame.Texts[index];
                if (!Scissor(text.Clip, text.ClipX, text.ClipY, text.ClipW, text.ClipH, screenHeight)) continue;
                DrawText(text, screenHeight);
            }
        }
        if (_scissor is not null) Rl.EndScissorMode();
        _scissor = null;
    }

    /// <summary>The scissor rectangle in force (Raylib's top-left pixels), or null while drawing unclipped.</summary>
    private (int X, int Y, int W, int H)? _scissor;

    /// <summary>
    /// Puts the scissor rectangle of the next element in force, switching only when it differs from the last;
    /// false when the clip leaves nothing to draw.
    /// </summary>
    private bool Scissor(bool clip, float x, float y, float w, float h, int screenHeight)
    {
        if (!clip)
        {
            if (_scissor is not null) Rl.EndScissorMode();
            _scissor = null;
            return true;
        }
        int left = (int)MathF.Round(x), right = (int)MathF.Round(x + w);
        int top = (int)MathF.Round(ScreenConversions.UiToRaylibY(y, h, screenHeight)), bottom = (int)MathF.Round(screenHeight - y);
        if (right <= left || bottom <= top) return false;
        var rect = (X: left, Y: top, W: right - left, H: bottom - top);
        if (_scissor == rect) return true;
        if (_scissor is not null) Rl.EndScissorMode();
        Rl.BeginScissorMode(rect.X, rect.Y, rect.W, rect.H);
        _scissor = rect;
        return true;
    }

    private void DrawQuad(in UiQuad quad, int screenHeight)
    {
        float fill = Math.Clamp(quad.FillAmount, 0f, 1f);
        if (fill <= 0f || quad.Width <= 0f || quad.Height <= 0f || quad.Color.A <= 0f) return;
        float top = ScreenConversions.UiToRaylibY(quad.Y, quad.Height, screenHeight);
        // A vertical fill keeps the bottom part: the top edge moves down.
        var dest = quad.FillVertical
            ? new Rectangle(quad.X, top + quad.Height * (1f - fill), quad.Width, quad.Height * fill)
            : new Rectangle(quad.X, top, quad.Width * fill, quad.Height);
        var tint = ToBytes(quad.Color);
        if (quad.Texture is { Length: > 0 } path && GetTexture(path) is { } texture)
        {
            var source = quad.FillVertical
                ? new Rectangle(0, texture.Height * (1f - fill), texture.Width, texture.Height * fill)
                : new Rectangle(0, 0, texture.Width * fill, texture.Height);
            Rl.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }
        else
        {
            Rl.DrawRectangleRec(dest, tint);
        }
    }

    private void DrawText(in UiText text, int screenHeight)
    {
        if (string.IsNullOrEmpty(text.Text) || text.FontSize <= 0f || text.Color.A <= 0f) return;
        float size = text.FontSize;
        var block = Layout(text.Text, size, text.Width);
        float lineHeight = size * LineSpacing;
        float blockHeight = size + lineHeight * (block.Lines.Length - 1);
        float boxTop = ScreenConversions.UiToRaylibY(text.Y, text.Height, screenHeight);
        float y = boxTop + (text.Height - blockHeight) * 0.5f;
        for (int i = 0; i < block.Lines.Length; i++, y += lineHeight)
        {
            if (block.Lines[i].Count == 0) continue;
            float x = MathF.Round(TextLayout.AlignedX(text.X, text.Width, block.Widths[i], text.Align));
            if (text.Outline.A > 0f)
            {
                // Eight copies around the glyphs, about a fifteenth of the size away (at least one pixel).
                var w = MathF.Max(1f, MathF.Round(size / 15f));
                var outline = ToBytes(text.Outline);
                foreach (var segment in block.Lines[i])
                    foreach (var (dx, dy) in OutlineOffsets)
                        Rl.DrawTextEx(segment.Bold ? _bold : _regular, segment.Text, new Vector2(MathF.Round(x + segment.Offset) + dx * w, MathF.Round(y) + dy * w), size, 0f, outline);
            }
            foreach (var segment in block.Lines[i])
            {
                var colour = segment.Color is { } c ? c with { A = c.A * text.Color.A } : text.Color;
                Rl.DrawTextEx(segment.Bold ? _bold : _regular, segment.Text, new Vector2(MathF.Round(x + segment.Offset), MathF.Round(y)), size, 0f, ToBytes(colour));
            }
        }
    }

    private static readonly (float, float)[] OutlineOffsets =
        [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f)];

    private const float LabelPad = 6f;

    /// <summary>The size of the box <see cref="DrawLabel"/> draws for a text.</summary>
    public Vector2 MeasureLabel(string text, float size) => Rl.MeasureTextEx(_regular, text, size, 0f) + new Vector2(2 * LabelPad);

    /// <summary>Draws a line of text at a top-left screen position over a dark backing (the frame-rate overlay).</summary>
    public void DrawLabel(string text, float x, float y, float size)
    {
        var extent = Rl.MeasureTextEx(_regular, text, size, 0f);
        const float pad = LabelPad;
        Rl.DrawRectangleRec(new Rectangle(x, y, extent.X + 2 * pad, extent.Y + 2 * pad), new RlColor(0, 0, 0, 160));
        Rl.DrawTextEx(_regular, text, new Vector2(x + pad, y + pad), size, 0f, new RlColor(255, 255, 255, 255));
    }

    private TextBlock Layout(string text, float size, float width)
    {
        var key = (text, size, width);
        if (_layouts.TryGetValue(key, out var block)) return block;
        if (_layouts.Count >= LayoutCacheLimit) _layouts.Clear();
        block = BuildLayout(text, size, width);
        _layouts[key] = block;
        return block;
    }

    /// <summary>A text laid out anew. Apart from <see cref="Layout"/>, so the measuring closure is made on a cache miss only.</summary>
    private TextBlock BuildLayout(string text, float size, float width)
    {
        var styled = RichText.Parse(text);
        float Measure(int start, int length)
        {
            float total = 0f;
            int end = start + length;
            foreach (var run in styled.Runs)
            {
                int from = Math.Max(start, run.Start), to = Math.Min(end, run.End);
                if (from < to) total += Rl.MeasureTextEx(run.Bold ? _bold : _regular, styled.Plain.Substring(from, to - from), size, 0f).X;
            }
            return total;
        }
        var ranges = TextLayout.Wrap(styled.Plain, width, Measure);
        var widths = new float[ranges.Count];
        var lines = new List<Segment>[ranges.Count];
        for (int i = 0; i < ranges.Count; i++)
        {
            var (start, length) = ranges[i];
            int end = start + length;
            var segments = new List<Segment>();
            float offset = 0f;
            foreach (var run in styled.Runs)
            {
                int from = Math.Max(start, run.Start), to = Math.Min(end, run.End);
                if (from >= to) continue;
                var piece = styled.Plain.Substring(from, to - from);
                segments.Add(new Segment(piece, run.Bold, run.Color, offset));
                offset += Rl.MeasureTextEx(run.Bold ? _bold : _regular, piece, size, 0f).X;
            }
            widths[i] = offset;
            lines[i] = segments;
        }
        return new TextBlock(widths, lines);
    }

    private Texture2D? GetTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? result = null;
        // A sprite path is content: one that leaves the content folder is not read.
        if (!ContentStore.TryFullPath(_contentRoot, path, out var full))
        {
            Rl.TraceLog(TraceLogLevel.Warning, $"Bulwark: UI texture '{path}' leaves the content folder; drawing its colour only");
            _textures[path] = null;
            return null;
        }
        if (File.Exists(full))
        {
            var texture = Rl.LoadTexture(full);
            if (texture.Id != 0)
            {
                Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
                result = texture;
            }
        }
        if (result is null) Rl.TraceLog(TraceLogLevel.Warning, $"Bulwark: UI texture {full} not loaded; drawing its colour only");
        _textures[path] = result;
        return result;
    }

    internal static RlColor ToBytes(Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var texture in _textures.Values)
            if (texture is { } t) Rl.UnloadTexture(t);
        _textures.Clear();
        foreach (var font in _loadedFonts) Rl.UnloadFont(font);
        _loadedFonts.Clear();
    }
}
