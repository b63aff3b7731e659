using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Twofold.Engine;
using EngineColor = Twofold.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace Twofold.Desktop;

/// <summary>
/// Paints a frame's draw list straight into the window: every item goes through the letterbox's
/// one scale and offset, so the pixels filled are the window's own, shapes get as many corner
/// segments as their size on screen needs, and text comes from glyphs rasterised at about the
/// size it shows. The bars are whatever the picture's clip leaves black. Needs an open window.
/// </summary>
public sealed unsafe class RaylibPainter : IDisposable
{
    // Outlines and rings are this thick on the virtual screen, so they keep their weight at any window size.
    private const float LineThickness = 3f;

    // Shapes are one flat colour each: a shader that only passes the colour on spares the
    // renderer a texture read per pixel, which is most of a pixel's cost on a software renderer.
    private const string FlatColourShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private readonly Log _log;
    private readonly FontShelf _fonts;
    private readonly Shader _flatShapes;
    private readonly ColourClear _clear;
    private bool _drawingShapes;
    private bool _blending = true;

    // The encoded text of the strings drawn this frame and the last: a label that does not change
    // costs no encoding and no allocation, and strings no longer drawn are forgotten.
    private Dictionary<string, TextEntry> _textNow = new(ReferenceEqualityComparer.Instance);
    private Dictionary<string, TextEntry> _textBefore = new(ReferenceEqualityComparer.Instance);

    // The frame being painted: the letterbox and its clip in whole window pixels.
    private Letterbox _box;
    private readonly List<int> _fontSizes = new();
    private int _clipLeft, _clipTop, _clipRight, _clipBottom;

    // The solid middles of this frame's opaque shapes, in window pixels, in painting order: what
    // is painted before one of them and lies under it is never seen, so it is not painted there.
    private Solid[] _solids = new Solid[32];
    private int _solidCount;

    /// <summary>A painter for the open window, with the font shelf given (made before the window) or a new one.</summary>
    internal RaylibPainter(Log log, FontShelf? fonts = null)
    {
        _log = log;
        // Icons and mirrored shapes come in either winding; none of them should vanish.
        Rlgl.DisableBackfaceCulling();
        _fonts = fonts ?? new FontShelf(log);
        _clear = new ColourClear(log);
        // Should the shader not build, raylib hands back its own, which paints the same, only slower.
        var code = Encoding.UTF8.GetBytes(FlatColourShader + "\0");
        fixed (byte* fragment = code) _flatShapes = Raylib.LoadShaderFromMemory(null, (sbyte*)fragment);
    }

    /// <summary>The sizes, in virtual pixels, of the texts in a picture: what its painting will rasterise.</summary>
    public static IReadOnlyList<float> TextSizes(DrawList list)
    {
        var sizes = new List<float>();
        foreach (ref readonly var cmd in list.AsSpan())
            if (HasLetters(cmd, out _) && !sizes.Contains(cmd.FontSize)) sizes.Add(cmd.FontSize);
        return sizes;
    }

    /// <summary>The texts of a picture, each once: the letters its painting will rasterise.</summary>
    public static IReadOnlyList<string> Texts(DrawList list)
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (ref readonly var cmd in list.AsSpan())
            if (HasLetters(cmd, out string? text)) texts.Add(text);
        return [.. texts];
    }

    /// <summary>Whether the item is a text that puts letters on the screen: some letters, at a size.</summary>
    private static bool HasLetters(in DrawCommand cmd, [NotNullWhen(true)] out string? text)
    {
        text = cmd.Text;
        return cmd.Kind == DrawKind.Text && cmd.FontSize > 0f && text is { Length: > 0 };
    }

    public bool UsesSystemFont => _fonts.IsTrueType;

    /// <summary>
    /// A line of ASCII text (zero-terminated UTF-8) in window pixels, in the game's font, on a dark
    /// plate: for what is drawn over the picture (the developer's overlay, a notice). Returns its width.
    /// </summary>
    public float DrawNote(ReadOnlySpan<byte> utf8, float x, float y, float size, RaylibColor color, bool centred = false)
    {
        DrawingGlyphs();
        var font = _fonts.For(size);
        float spacing = size * _fonts.SpacingPerPixel;
        fixed (byte* text = utf8)
        {
            float width = Raylib.MeasureTextEx(font, (sbyte*)text, size, spacing).X;
            if (centred) x -= width * 0.5f;
            float pad = MathF.Round(size * 0.4f);
            Raylib.DrawRectangle((int)(x - pad), (int)(y - pad * 0.5f), (int)(width + 2f * pad), (int)(size + pad), new RaylibColor(0, 0, 0, 170));
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            return width;
        }
    }

    /// <summary>Drawn over each frame in window pixels, right before it is shown (the developer's overlay).</summary>
    public Action? Overlay { get; set; }

    /// <summary>Paints the frame into the window and shows it.</summary>
    public void Paint(DrawList list, Letterbox box)
    {
        Raylib.BeginDrawing();
        try
        {
            PaintFrame(list, box);
            Overlay?.Invoke();
        }
        finally
        {
            Raylib.EndDrawing();
            ForgetOldText();
            _fonts.FrameDone();
        }
    }

    /// <summary>
    /// Saves a frame, painted as the window paints it at the window's size, as a PNG. Painted
    /// again into a texture of its own: the window's buffer is not reliable to read once shown.
    /// </summary>
    /// <summary>Paints the list into a picture of the window's size and saves it; IO problems come as they are.</summary>
    public void SaveWindowImage(DrawList list, string path, PngFile.Placing placing, int width, int height, Letterbox box)
    {
        var shot = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(shot)) throw new IOException("no picture of the window could be made");
        try
        {
            Raylib.BeginTextureMode(shot);
            try
            {
                PaintFrame(list, box);
            }
            finally
            {
                Raylib.EndTextureMode();
            }
            var image = Raylib.LoadImageFromTexture(shot.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image); // textures are stored bottom row first
                PngFile.Save(image, path, placing);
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
        _fonts.Dispose();
        Raylib.UnloadShader(_flatShapes);
    }

    private void PaintFrame(DrawList list, Letterbox box)
    {
        if (!(box.Scale > 0f))
        {
            _clear.Clear(RaylibColor.Black); // a minimised window shows nothing
            return;
        }
        _box = box;
        _clipLeft = (int)MathF.Round(box.Left);
        _clipTop = (int)MathF.Round(box.Top);
        _clipRight = (int)MathF.Round(box.Left + box.Width);
        _clipBottom = (int)MathF.Round(box.Top + box.Height);
        try
        {
            PaintPicture(list, box);
        }
        finally
        {
            DrawingGlyphs(); // what is drawn after the picture (the developer's overlay) is mostly text
        }
    }

    private void PaintPicture(DrawList list, Letterbox box)
    {
        // Colours blend as usual, but coverage only adds up: with plain alpha blending a
        // half-transparent item would leave a half-transparent hole in a saved picture.
        // Everything is drawn in this one mode, the background too: each mode costs a software
        // renderer a compiled program of its own, the first time it is used.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        try
        {
            var items = list.AsSpan();
            FindSolids(items);
            int dimmer = FindDimmer(items);
            DrawingShapes();
            var background = list.Background with { A = 1f };
            Blending(false);
            PaintBackground(ToRaylib(background), ToRaylib(Dimmed(background, dimmer >= 0)), (int)MathF.Round(2f * box.Left + box.Width), (int)MathF.Round(2f * box.Top + box.Height));
            PrepareFonts(items);
            Raylib.BeginScissorMode(_clipLeft, _clipTop, _clipRight - _clipLeft, _clipBottom - _clipTop);
            for (int i = 0; i < items.Length; i++)
            {
                if (i >= dimmer)
                {
                    if (i > dimmer) DrawUncovered(i, in items[i]);
                    continue;
                }
                var dimmed = items[i];
                dimmed.Color = Dimmed(dimmed.Color, true);
                DrawUncovered(i, in dimmed);
            }
            Raylib.EndScissorMode();
        }
        finally
        {
            Blending(true);
            Raylib.EndBlendMode();
        }
    }

    // raylib draws what it has gathered so far whenever the shader changes, so the order holds.
    private void DrawingShapes()
    {
        if (_drawingShapes) return;
        Raylib.BeginShaderMode(_flatShapes);
        _drawingShapes = true;
    }

    /// <summary>
    /// Blending on or off. An opaque shape is drawn with it off: it covers what lies under it all
    /// the same, and a software renderer then writes its pixels without reading those under them.
    /// Glyphs and see-through shapes blend. raylib draws what it has gathered before the switch.
    /// </summary>
    private void Blending(bool on)
    {
        if (_blending == on) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blending = on;
    }

    private void DrawingGlyphs()
    {
        if (!_drawingShapes) return;
        Raylib.EndShaderMode();
        _drawingShapes = false;
    }

    /// <summary>
    /// The picture's background and the game's backdrop around it (a darker shade of the same
    /// colour, meeting the picture in a soft edge), so a wide window or a full screen looks like
    /// the game's own, never like black bars. Clearing the window costs far less than filling it
    /// with a shape (a software renderer clears by writing memory, but shades and blends every
    /// pixel of a shape), so the larger of the two is cleared and the smaller filled; the soft
    /// edge is a few thin strips.
    /// </summary>
    /// <param name="shown">The picture's background as it shows: dimmed, under an overlay's dimmer.</param>
    private void PaintBackground(RaylibColor background, RaylibColor shown, int windowWidth, int windowHeight)
    {
        int width = _clipRight - _clipLeft, height = _clipBottom - _clipTop;
        long picture = (long)width * height, bars = (long)windowWidth * windowHeight - picture;
        var backdrop = Backdrop(background, 1f);
        if (bars >= picture)
        {
            _clear.Clear(backdrop);
            FillUncovered(shown);
        }
        else
        {
            _clear.Clear(shown);
            if (bars <= 0) return;
            // The bars lie on two opposite sides: left and right, or above and below.
            Raylib.DrawRectangle(0, 0, windowWidth, _clipTop, backdrop);
            Raylib.DrawRectangle(0, _clipBottom, windowWidth, windowHeight - _clipBottom, backdrop);
            Raylib.DrawRectangle(0, _clipTop, _clipLeft, height, backdrop);
            Raylib.DrawRectangle(_clipRight, _clipTop, windowWidth - _clipRight, height, backdrop);
        }
        PaintSoftEdge(background, windowWidth, windowHeight);
    }

    private const int EdgeStrips = 6;

    /// <summary>The backdrop: the background a good deal darker; part way there for the strips of the soft edge.</summary>
    private static RaylibColor Backdrop(RaylibColor background, float depth)
    {
        float keep = 1f - 0.42f * depth;
        return new RaylibColor((byte)(background.R * keep), (byte)(background.G * keep), (byte)(background.B * keep), (byte)255);
    }

    // Strips just outside the picture's edges, each a step darker, on the sides that have a bar.
    private void PaintSoftEdge(RaylibColor background, int windowWidth, int windowHeight)
    {
        int strip = Math.Max(2, (int)MathF.Round(10f * _box.Scale));
        int height = _clipBottom - _clipTop, width = _clipRight - _clipLeft;
        for (int i = 0; i < EdgeStrips; i++)
        {
            var c = Backdrop(background, (i + 1f) / (EdgeStrips + 1f));
            int near = i * strip;
            if (_clipLeft > near)
            {
                int w = Math.Min(strip, _clipLeft - near);
                Raylib.DrawRectangle(_clipLeft - near - w, _clipTop, w, height, c);
                Raylib.DrawRectangle(_clipRight + near, _clipTop, Math.Min(w, windowWidth - _clipRight - near), height, c);
            }
            if (_clipTop > near)
            {
                int h = Math.Min(strip, _clipTop - near);
                Raylib.DrawRectangle(_clipLeft, _clipTop - near - h, width, h, c);
                Raylib.DrawRectangle(_clipLeft, _clipBottom + near, width, Math.Min(h, windowHeight - _clipBottom - near), c);
            }
        }
    }

    // The dimmer over the whole picture that this frame's items under it are painted through.
    private EngineColor _dim;

    /// <summary>
    /// The last see-through, square-cornered shape over the whole picture (an overlay's dimmer),
    /// or -1. What lies under it is painted in its colours already dimmed, and the dimmer not at
    /// all: blending is the same mix of colours either way, and the picture is shaded once, not twice.
    /// </summary>
    private int FindDimmer(ReadOnlySpan<DrawCommand> items)
    {
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var cmd = ref items[i];
            if (cmd.Kind != DrawKind.Rect || cmd.Fill < 1f || cmd.Roundness > 0f || !(cmd.Color.A > 0f && cmd.Color.A < 1f)) continue;
            var box = WindowBox(cmd);
            if (box.X > _clipLeft || box.Y > _clipTop || box.X + box.Width < _clipRight || box.Y + box.Height < _clipBottom) continue;
            _dim = cmd.Color;
            return i;
        }
        return -1;
    }

    /// <summary>The colour as the dimmer over it makes it look; its own coverage stays.</summary>
    private EngineColor Dimmed(EngineColor c, bool dim)
    {
        if (!dim) return c;
        float a = _dim.A, keep = 1f - a;
        return new EngineColor(c.R * keep + _dim.R * a, c.G * keep + _dim.G * a, c.B * keep + _dim.B * a, c.A);
    }

    /// <summary>A rectangle of whole window pixels, right and bottom edges excluded.</summary>
    private struct Solid
    {
        public int Index, X0, Y0, X1, Y1;
    }

    /// <summary>
    /// Notes where each opaque shape is solid: its box less the corners' rounding along its
    /// longer side, a pixel in from every edge, so no pixel it leaves open is counted as covered.
    /// </summary>
    private void FindSolids(ReadOnlySpan<DrawCommand> items)
    {
        _solidCount = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            if (cmd.Kind != DrawKind.Rect || cmd.Color.A < 1f || cmd.Fill < 1f) continue;
            var box = WindowBox(cmd);
            float radius = Math.Clamp(cmd.Roundness, 0f, 1f) * MathF.Min(box.Width, box.Height) * 0.5f;
            float left = box.X, top = box.Y, right = box.X + box.Width, bottom = box.Y + box.Height;
            if ((box.Width - 2f * radius) * box.Height > box.Width * (box.Height - 2f * radius))
            {
                left += radius;
                right -= radius;
            }
            else
            {
                top += radius;
                bottom -= radius;
            }
            var solid = new Solid
            {
                Index = i,
                X0 = Math.Max(_clipLeft, (int)MathF.Ceiling(left) + 1),
                Y0 = Math.Max(_clipTop, (int)MathF.Ceiling(top) + 1),
                X1 = Math.Min(_clipRight, (int)MathF.Floor(right) - 1),
                Y1 = Math.Min(_clipBottom, (int)MathF.Floor(bottom) - 1),
            };
            if (solid.X1 <= solid.X0 || solid.Y1 <= solid.Y0) continue;
            if (_solidCount == _solids.Length) Array.Resize(ref _solids, _solids.Length * 2);
            _solids[_solidCount++] = solid;
        }
    }

    // Cutting a shape in pieces costs a draw for each: worth it only for a large part hidden.
    private const long LeastHiddenPixels = 4096;

    /// <summary>
    /// The opaque shape painted after item <paramref name="index"/> that hides most of the box
    /// (x0, y0, x1, y1), or -1 when none hides enough of it to be worth cutting the item around.
    /// </summary>
    private int Hider(int index, int x0, int y0, int x1, int y1, out bool whole)
    {
        whole = false;
        int best = -1;
        long bestArea = Math.Max(LeastHiddenPixels, (long)(x1 - x0) * (y1 - y0) / 4);
        for (int k = 0; k < _solidCount; k++)
        {
            ref readonly var s = ref _solids[k];
            if (s.Index <= index) continue;
            if (s.X0 <= x0 && s.Y0 <= y0 && s.X1 >= x1 && s.Y1 >= y1)
            {
                whole = true;
                return k;
            }
            long w = Math.Min(x1, s.X1) - Math.Max(x0, s.X0), h = Math.Min(y1, s.Y1) - Math.Max(y0, s.Y0);
            if (w <= 0 || h <= 0 || w * h < bestArea) continue;
            bestArea = w * h;
            best = k;
        }
        return best;
    }

    /// <summary>
    /// Draws an item, but not where a later opaque shape hides it: not at all when it lies wholly
    /// beneath one, in up to four clipped pieces around the largest one hiding much of it (a
    /// dimmer under a card, a panel under a panel). Items clipped already (a part-filled bar) and
    /// texts are drawn as they are.
    /// </summary>
    private void DrawUncovered(int index, in DrawCommand cmd)
    {
        if (cmd.Color.A <= 0f || cmd.Kind is not (DrawKind.Rect or DrawKind.Picture or DrawKind.Frame) || _solidCount == 0)
        {
            Draw(in cmd);
            return;
        }
        var box = WindowBox(cmd);
        // An outline is drawn around its box, as thick as it is.
        int margin = 1 + (cmd.Kind == DrawKind.Frame ? (int)MathF.Ceiling(cmd.FontSize * _box.Scale) : 0);
        int x0 = Math.Max(_clipLeft, (int)MathF.Floor(box.X) - margin), y0 = Math.Max(_clipTop, (int)MathF.Floor(box.Y) - margin);
        int x1 = Math.Min(_clipRight, (int)MathF.Ceiling(box.X + box.Width) + margin), y1 = Math.Min(_clipBottom, (int)MathF.Ceiling(box.Y + box.Height) + margin);
        if (x1 <= x0 || y1 <= y0) return; // wholly outside the picture
        int hider = Hider(index, x0, y0, x1, y1, out bool whole);
        if (whole) return;
        if (hider < 0 || cmd.Fill < 1f)
        {
            Draw(in cmd);
            return;
        }
        ref readonly var s = ref _solids[hider];
        DrawPieces(in cmd, default, x0, y0, x1, y1, in s);
        EndCut();
    }

    /// <summary>The picture's background, but not where an opaque shape will hide it.</summary>
    private void FillUncovered(RaylibColor background)
    {
        int hider = Hider(-1, _clipLeft, _clipTop, _clipRight, _clipBottom, out bool whole);
        if (whole) return;
        if (hider < 0)
        {
            Raylib.DrawRectangle(_clipLeft, _clipTop, _clipRight - _clipLeft, _clipBottom - _clipTop, background);
            return;
        }
        var fill = new DrawCommand { Kind = DrawKind.Rect, Fill = 1f, Color = default };
        DrawPieces(in fill, background, _clipLeft, _clipTop, _clipRight, _clipBottom, in _solids[hider]);
        Raylib.EndScissorMode();
    }

    // The box less the solid: the rows above and below it, and the parts of its rows left and right of it.
    private void DrawPieces(in DrawCommand cmd, RaylibColor background, int x0, int y0, int x1, int y1, in Solid s)
    {
        int sx0 = Math.Max(x0, s.X0), sy0 = Math.Max(y0, s.Y0), sx1 = Math.Min(x1, s.X1), sy1 = Math.Min(y1, s.Y1);
        DrawPiece(in cmd, background, x0, y0, x1, sy0);
        DrawPiece(in cmd, background, x0, sy1, x1, y1);
        DrawPiece(in cmd, background, x0, sy0, sx0, sy1);
        DrawPiece(in cmd, background, sx1, sy0, x1, sy1);
    }

    private void DrawPiece(in DrawCommand cmd, RaylibColor background, int x0, int y0, int x1, int y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        if (cmd.Color.A > 0f) Draw(in cmd);
        else Raylib.DrawRectangle(x0, y0, x1 - x0, y1 - y0, background);
    }

    /// <summary>The sizes this frame's texts are drawn at, made together when several are new.</summary>
    private void PrepareFonts(ReadOnlySpan<DrawCommand> items)
    {
        _fontSizes.Clear();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            if (HasLetters(cmd, out string? text))
            {
                TextOf(text); // new letters first: they may have the sizes made again
                _fontSizes.Add(FontShelf.SizeFor(cmd.FontSize * _box.Scale));
            }
        }
        _fonts.Prepare(_fontSizes);
    }

    private void Draw(in DrawCommand cmd)
    {
        if (cmd.Color.A <= 0f) return;
        var color = ToRaylib(cmd.Color);
        if (cmd.Kind == DrawKind.Text) DrawingGlyphs();
        else DrawingShapes();
        Blending(cmd.Kind == DrawKind.Text || color.A < 255);
        switch (cmd.Kind)
        {
            case DrawKind.Rect:
                if (cmd.Fill <= 0f) return;
                bool cut = BeginCut(cmd);
                DrawRounded(WindowBox(cmd), cmd.Roundness, color);
                if (cut) EndCut();
                break;
            case DrawKind.Text:
                DrawText(cmd, color);
                break;
            case DrawKind.Picture:
                if (cmd.Fill <= 0f) return;
                bool cutPicture = BeginCut(cmd);
                float s = _box.Scale;
                var centre = new Vector2(_box.Left + cmd.X * s, _box.Top + cmd.Y * s);
                if (cmd.Picture is null || !IconPainter.TryDraw(cmd.Picture, centre, MathF.Min(cmd.W, cmd.H) * s, color))
                    DrawRounded(WindowBox(cmd), cmd.Roundness, color);
                if (cutPicture) EndCut();
                break;
            case DrawKind.Line:
            {
                float ls = _box.Scale;
                float x0 = _box.Left + (cmd.X - cmd.W * 0.5f) * ls, y0 = _box.Top + (cmd.Y - cmd.H * 0.5f) * ls;
                Raylib.DrawLineEx(new Vector2(x0, y0), new Vector2(x0 + cmd.W * ls, y0 + cmd.H * ls), LineThickness * ls, color);
                break;
            }
            case DrawKind.Frame:
                Raylib.DrawRectangleRoundedLinesEx(WindowBox(cmd), cmd.Roundness, 0, MathF.Max(1f, cmd.FontSize * _box.Scale), color);
                break;
            case DrawKind.Ring:
            {
                float rs = _box.Scale;
                float radius = MathF.Abs(cmd.W) * 0.5f * rs, half = LineThickness * 0.5f * rs;
                var middle = new Vector2(_box.Left + cmd.X * rs, _box.Top + cmd.Y * rs);
                // Segments from the radius on screen, as for rounded corners: about half a pixel from the true circle.
                Raylib.DrawRing(middle, MathF.Max(0f, radius - half), radius + half, 0f, 360f, RingSegments(radius + half), color);
                break;
            }
        }
    }

    /// <summary>The item's box in window pixels.</summary>
    private Rectangle WindowBox(in DrawCommand cmd)
    {
        float s = _box.Scale;
        return new Rectangle(_box.Left + (cmd.X - cmd.W * 0.5f) * s, _box.Top + (cmd.Y - cmd.H * 0.5f) * s, cmd.W * s, cmd.H * s);
    }

    // Fewer than four segments asks raylib to choose them from the corner's radius on screen,
    // so a corner is as round at 4K as at the smallest window, and a small one costs little.
    private static void DrawRounded(Rectangle box, float roundness, RaylibColor color) =>
        Raylib.DrawRectangleRounded(box, roundness, 0, color);

    private static int RingSegments(float radius)
    {
        if (radius <= 1f) return 8;
        float step = MathF.Acos(2f * MathF.Pow(1f - 0.5f / radius, 2f) - 1f);
        return Math.Clamp((int)MathF.Ceiling(2f * MathF.PI / step), 8, 360);
    }

    /// <summary>Clips drawing to the left part of the box that the fill amount shows, within the picture.</summary>
    private bool BeginCut(in DrawCommand cmd)
    {
        if (cmd.Fill >= 1f) return false;
        float s = _box.Scale;
        float left = _box.Left + (cmd.X - cmd.W * 0.5f) * s, top = _box.Top + (cmd.Y - cmd.H * 0.5f) * s;
        int x0 = Math.Max(_clipLeft, (int)MathF.Floor(left));
        int y0 = Math.Max(_clipTop, (int)MathF.Floor(top));
        int x1 = Math.Min(_clipRight, (int)MathF.Round(left + cmd.W * s * cmd.Fill));
        int y1 = Math.Min(_clipBottom, (int)MathF.Ceiling(top + cmd.H * s) + 1);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return true;
    }

    // raylib's clip does not nest: going back means clipping to the picture again.
    private void EndCut() => Raylib.BeginScissorMode(_clipLeft, _clipTop, _clipRight - _clipLeft, _clipBottom - _clipTop);

    private void DrawText(in DrawCommand cmd, RaylibColor color)
    {
        if (!HasLetters(cmd, out string? text)) return;
        float s = _box.Scale;
        float size = cmd.FontSize * s;
        var entry = TextOf(text); // first: a text with new letters may have the sizes made again
        var font = _fonts.For(size);
        float spacing = size * _fonts.SpacingPerPixel;
        float width = entry.WidthIn(font, size, spacing);
        // A text wider than its box is drawn smaller to fit it, so no label spills out of its button or card.
        float boxWidth = cmd.W * s;
        if (boxWidth > 0f && width > boxWidth)
        {
            float fit = boxWidth / width;
            size *= fit;
            spacing *= fit;
            font = _fonts.For(size);
            width = entry.WidthIn(font, size, spacing);
        }
        float cx = _box.Left + cmd.X * s;
        // The lines stand centred together on the box's middle, each aligned on its own.
        int lines = entry.Lines.Length;
        float advance = size * TextLines.LineAdvance;
        float top = _box.Top + cmd.Y * s - (size + (lines - 1) * advance) * 0.5f;
        for (int i = 0; i < lines; i++)
        {
            float lineWidth = lines == 1 ? width : entry.LineWidth(i);
            float x = cmd.Align switch
            {
                TextAlign.Left => cx - cmd.W * 0.5f * s,
                TextAlign.Right => cx + cmd.W * 0.5f * s - lineWidth,
                _ => cx - lineWidth * 0.5f,
            };
            // Whole pixels keep the glyphs from smearing across two pixels.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * advance));
            fixed (byte* utf8 = entry.Lines[i]) Raylib.DrawTextEx(font, (sbyte*)utf8, at, size, spacing, color);
        }
    }

    private TextEntry TextOf(string text)
    {
        if (_textNow.TryGetValue(text, out var entry)) return entry;
        if (!_textBefore.Remove(text, out entry))
        {
            entry = new TextEntry(text);
            _fonts.Cover(text);
        }
        _textNow[text] = entry;
        return entry;
    }

    /// <summary>
    /// A text as raylib is handed it: zero-terminated UTF-8, the no-break space that groups a
    /// number's digits ("12 345") written as a plain space. raylib gives the no-break space no
    /// width, and a line it draws never breaks anyway.
    /// </summary>
    internal static byte[] Utf8ForRaylib(string text)
    {
        string drawn = text.Replace('\u00A0', ' ');
        var utf8 = new byte[Encoding.UTF8.GetByteCount(drawn) + 1]; // raylib reads up to a zero byte
        Encoding.UTF8.GetBytes(drawn, utf8);
        return utf8;
    }

    private void ForgetOldText()
    {
        (_textBefore, _textNow) = (_textNow, _textBefore);
        _textNow.Clear();
    }

    private static RaylibColor ToRaylib(EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

    /// <summary>A text ready for raylib, one string a line, and its width (its longest line's) as last measured with one font and size.</summary>
    private sealed class TextEntry
    {
        private uint _fontTexture;
        private float _size = -1f;
        private float _spacing;
        private float _width;
        private readonly float[] _lineWidths;

        public TextEntry(string text)
        {
            string[] lines = text.Split('\n');
            Lines = new byte[lines.Length][];
            for (int i = 0; i < lines.Length; i++) Lines[i] = Utf8ForRaylib(lines[i]);
            _lineWidths = new float[lines.Length];
        }

        public byte[][] Lines { get; }

        /// <summary>A line's width as measured by the last <see cref="WidthIn"/>.</summary>
        public float LineWidth(int line) => _lineWidths[line];

        public float WidthIn(Font font, float size, float spacing)
        {
            if (font.Texture.Id != _fontTexture || size != _size || spacing != _spacing)
            {
                _width = 0f;
                for (int i = 0; i < Lines.Length; i++)
                {
                    fixed (byte* p = Lines[i]) _lineWidths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
                    _width = MathF.Max(_width, _lineWidths[i]);
                }
                _fontTexture = font.Texture.Id;
                _size = size;
                _spacing = spacing;
            }
            return _width;
        }
    }
}
