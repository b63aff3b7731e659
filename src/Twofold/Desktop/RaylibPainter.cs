using System.Numerics;
using System.Text;
using Raylib_cs;
using Twofold.Engine;
using EngineColor = Twofold.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace Twofold.Desktop;

/// <summary>
/// Paints a frame's draw list into a texture of the virtual screen's size, then shows that
/// texture letterboxed in the window. Needs an open window.
/// </summary>
public sealed unsafe class RaylibPainter : IDisposable
{
    // Glyphs are rasterised once, large, and scaled down: digits stay crisp up to big tiles.
    private const int FontBaseSize = 160;
    private const int RectSegments = 12;
    private const float LineThickness = 3f;
    private const int RingSegments = 32;

    private readonly ScreenSize _screen;
    private readonly Log _log;
    private readonly RenderTexture2D _target;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly float _spacingPerPixel;

    // The encoded text of the strings drawn this frame and the last: a label that does not change
    // costs no encoding and no allocation, and strings no longer drawn are forgotten.
    private Dictionary<string, TextEntry> _textNow = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, TextEntry> _textBefore = new(ReferenceEqualityComparer.Instance);

    public RaylibPainter(ScreenSize screen, Log log)
    {
        _screen = screen;
        _log = log;
        _target = Raylib.LoadRenderTexture(screen.Width, screen.Height);
        if (!Raylib.IsRenderTextureValid(_target))
            throw new InvalidOperationException($"Cannot make a {screen.Width}×{screen.Height} drawing surface.");
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        // Icons and mirrored shapes come in either winding; none of them should vanish.
        Rlgl.DisableBackfaceCulling();

        (_font, _ownsFont) = LoadFont(log);
        // raylib's own font is a small bitmap font that wants gaps between letters; a TTF does not.
        _spacingPerPixel = _ownsFont ? 0f : 0.1f;
    }

    public bool UsesSystemFont => _ownsFont;

    /// <summary>Paints the frame and shows it in the window.</summary>
    public void Paint(DrawList list, Letterbox box)
    {
        Raylib.BeginTextureMode(_target);
        // Colours blend as usual, but coverage only adds up: with plain alpha blending a
        // half-transparent item would leave a half-transparent hole in the picture, and the
        // black behind the window would show through it.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            Raylib.ClearBackground(ToRaylib(list.Background with { A = 1f }));
            var items = list.AsSpan();
            for (int i = 0; i < items.Length; i++) Draw(in items[i]);
        }
        finally
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            ForgetOldText();
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibColor.Black);
        ShowTarget(box);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Saves what the window shows, at the window's size, as a PNG. Drawn again into a texture of
    /// its own: the window's buffer is not reliable to read once the frame has been shown.
    /// </summary>
    public bool SaveWindowImage(string path, int width, int height, Letterbox box)
    {
        var shot = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(shot)) return false;
        try
        {
            Raylib.BeginTextureMode(shot);
            Raylib.ClearBackground(RaylibColor.Black);
            ShowTarget(box);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(shot.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image); // textures are stored bottom row first
                return Raylib.ExportImage(image, path);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(shot);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_target);
        if (_ownsFont) Raylib.UnloadFont(_font);
    }

    private void ShowTarget(Letterbox box)
    {
        // A texture's rows run bottom-up; the negative height turns it the right way.
        var source = new Rectangle(0f, 0f, _screen.Width, -_screen.Height);
        var dest = new Rectangle(box.Left, box.Top, box.Width, box.Height);
        Raylib.DrawTexturePro(_target.Texture, source, dest, Vector2.Zero, 0f, RaylibColor.White);
    }

    private void Draw(in DrawCommand cmd)
    {
        if (cmd.Color.A <= 0f) return;
        var color = ToRaylib(cmd.Color);
        switch (cmd.Kind)
        {
            case DrawKind.Rect:
                if (cmd.Fill <= 0f) return;
                bool cut = BeginCut(cmd, cmd.Fill);
                Raylib.DrawRectangleRounded(Box(cmd), cmd.Roundness, RectSegments, color);
                if (cut) Raylib.EndScissorMode();
                break;
            case DrawKind.Text:
                DrawText(cmd, color);
                break;
            case DrawKind.Picture:
                if (cmd.Fill <= 0f) return;
                bool cutPicture = BeginCut(cmd, cmd.Fill);
                if (cmd.Picture is null || !IconPainter.TryDraw(cmd.Picture, new Vector2(cmd.X, cmd.Y), MathF.Min(cmd.W, cmd.H), color))
                    Raylib.DrawRectangleRounded(Box(cmd), cmd.Roundness, RectSegments, color);
                if (cutPicture) Raylib.EndScissorMode();
                break;
            case DrawKind.Line:
                Raylib.DrawLineEx(new Vector2(cmd.X - cmd.W * 0.5f, cmd.Y - cmd.H * 0.5f),
                                  new Vector2(cmd.X + cmd.W * 0.5f, cmd.Y + cmd.H * 0.5f), LineThickness, color);
                break;
            case DrawKind.Ring:
                float radius = MathF.Abs(cmd.W) * 0.5f;
                Raylib.DrawRing(new Vector2(cmd.X, cmd.Y), MathF.Max(0f, radius - LineThickness * 0.5f),
                                radius + LineThickness * 0.5f, 0f, 360f, RingSegments, color);
                break;
        }
    }

    private static Rectangle Box(in DrawCommand cmd) => new(cmd.X - cmd.W * 0.5f, cmd.Y - cmd.H * 0.5f, cmd.W, cmd.H);

    /// <summary>Clips drawing to the left part of the box that the fill amount shows.</summary>
    private static bool BeginCut(in DrawCommand cmd, float fill)
    {
        if (fill >= 1f) return false;
        float left = cmd.X - cmd.W * 0.5f, top = cmd.Y - cmd.H * 0.5f;
        Raylib.BeginScissorMode((int)MathF.Floor(left), (int)MathF.Floor(top),
                                (int)MathF.Round(cmd.W * fill), (int)MathF.Ceiling(cmd.H) + 1);
        return true;
    }

    private void DrawText(in DrawCommand cmd, RaylibColor color)
    {
        if (cmd.Text is not { Length: > 0 } text || !(cmd.FontSize > 0f)) return;
        var entry = TextOf(text);
        float size = cmd.FontSize;
        float spacing = size * _spacingPerPixel;
        float width = entry.BaseWidth * size / _font.BaseSize + (entry.Glyphs - 1) * spacing;
        // A text wider than its box is drawn smaller to fit it, so no label spills out of its button or card.
        if (cmd.W > 0f && width > cmd.W)
        {
            float fit = cmd.W / width;
            size *= fit;
            spacing *= fit;
            width = cmd.W;
        }
        float x = cmd.Align switch
        {
            TextAlign.Left => cmd.X - cmd.W * 0.5f,
            TextAlign.Right => cmd.X + cmd.W * 0.5f - width,
            _ => cmd.X - width * 0.5f,
        };
        // Whole pixels keep the scaled glyphs from smearing across two texels.
        var at = new Vector2(MathF.Round(x), MathF.Round(cmd.Y - size * 0.5f));
        fixed (byte* utf8 = entry.Utf8) Raylib.DrawTextEx(_font, (sbyte*)utf8, at, size, spacing, color);
    }

    private TextEntry TextOf(string text)
    {
        if (_textNow.TryGetValue(text, out var entry)) return entry;
        if (!_textBefore.Remove(text, out entry))
        {
            int count = Encoding.UTF8.GetByteCount(text);
            var utf8 = new byte[count + 1]; // raylib reads up to a zero byte
            Encoding.UTF8.GetBytes(text, utf8);
            float baseWidth;
            fixed (byte* p = utf8) baseWidth = Raylib.MeasureTextEx(_font, (sbyte*)p, _font.BaseSize, 0f).X;
            int glyphs = 0;
            foreach (var _ in text.EnumerateRunes()) glyphs++;
            entry = new TextEntry(utf8, baseWidth, glyphs);
        }
        _textNow[text] = entry;
        return entry;
    }

    private void ForgetOldText()
    {
        (_textBefore, _textNow) = (_textNow, _textBefore);
        _textNow.Clear();
    }

    private static (Font Font, bool Owned) LoadFont(Log log)
    {
        string? path = FontLocator.Find(log);
        if (path is not null)
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                log.Debug($"Text uses {path}.");
                return (font, true);
            }
            log.Warning($"Could not load the font '{path}'; using raylib's built-in font.");
        }
        else
        {
            log.Warning("No TrueType sans-serif font found; using raylib's built-in font.");
        }
        return (Raylib.GetFontDefault(), false);
    }

    // Dashes, quotes, bullet, ellipsis, arrows, minus and star.
    private static readonly int[] Symbols = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605];

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(220);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(Symbols);
        return list.ToArray();
    }

    private static RaylibColor ToRaylib(EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

    private readonly record struct TextEntry(byte[] Utf8, float BaseWidth, int Glyphs);
}
