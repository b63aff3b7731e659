using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Twofold.BareWindow;

/// <summary>
/// A bare raylib program that draws what the game's board shows (the panel, forty cells, a few
/// numbered blocks, one falling, the score texts) straight into a 540×960 window, with no engine
/// around it. scripts/bench-window.sh measures the game against it. Prints one line:
/// frames, seconds, CPU seconds after the first frame, when the first frame was shown, when the
/// window had opened, and the longest gap between two frames. With --watch-presents it times
/// another program's frames at the X server instead (<see cref="PresentWatch"/>).
/// It draws as raylib does by default (a background shape, every shape through the texture
/// shader); with --flat it draws as the game does (the background cleared, shapes through a
/// flat-colour shader), which shows what the game costs beyond its way of drawing.
/// </summary>
public static class Program
{
    private const int Width = 540;
    private const int Height = 960;
    private static readonly int[] Numbers = { 2, 16, 8, 64, 4, 32, 128, 2 };
    private static readonly Color[] Colors =
    {
        new(229, 89, 82, 255), new(52, 152, 219, 255), new(230, 145, 40, 255), new(46, 170, 105, 255),
        new(142, 84, 214, 255), new(226, 72, 150, 255), new(0, 150, 160, 255), new(190, 50, 70, 255),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "--watch-presents")
            return PresentWatch.Run(args[1], args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10.0);
        int frames = args.Length > 1 && args[0] == "--frames" ? int.Parse(args[1]) : 600;
        bool flat = args.Contains("--flat");
        // --size W H opens a window that big (the board stays in its corner): full screen's floor.
        int size = Array.IndexOf(args, "--size");
        int width = size >= 0 ? int.Parse(args[size + 1]) : Width, height = size >= 0 ? int.Parse(args[size + 2]) : Height;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare");
        double windowMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Raylib.SetTargetFPS(60);
        Rlgl.DisableBackfaceCulling();
        const string fontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        var big = Raylib.LoadFontEx(fontPath, 36, null!, 0);
        var small = Raylib.LoadFontEx(fontPath, 16, null!, 0);
        var blockFont = Raylib.LoadFontEx(fontPath, 28, null!, 0);
        Raylib.SetTextureFilter(big.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(blockFont.Texture, TextureFilter.Bilinear);

        var background = new Color(22, 26, 40, 255);
        var panel = new Color(33, 39, 58, 255);
        var cell = new Color(44, 51, 74, 255);
        var caption = new Color(150, 160, 190, 255);
        const string flatColour = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";
        _shapes = flat ? Raylib.LoadShaderFromMemory(null, flatColour) : default;
        var clock = Stopwatch.StartNew();
        double firstFrameMs = 0;
        TimeSpan cpuAtFirst = TimeSpan.Zero;
        double lastFrame = 0, worstGapMs = 0;
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(flat ? background : Color.Black);
            Raylib.BeginScissorMode(0, 0, Width, Height);
            Shapes();
            if (!flat) Raylib.DrawRectangle(0, 0, Width, Height, background);
            Raylib.DrawRectangleRounded(new Rectangle(75, 270, 390, 615), 0.06f, 0, panel);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 5; x++)
                    Raylib.DrawRectangleRounded(new Rectangle(90 + x * 75, 285 + y * 75, 60, 60), 0.3f, 0, cell);
            for (int i = 0; i < Numbers.Length; i++)
            {
                int x = i % 5, y = 7 - i / 5;
                Block(blockFont, 120 + x * 75, 315 + y * 75, Numbers[i], Colors[i]);
            }
            Block(blockFont, 345, 300 + f % 300, 64, Colors[5]);
            Block(blockFont, 270, 137, 2, Colors[0]);
            Text(small, "SCORE", 125, 37, caption);
            Text(small, "BEST", 415, 37, caption);
            Text(small, "NEXT", 270, 100, caption);
            Text(big, "208", 125, 74, Color.White);
            Text(big, "208", 415, 74, Color.White);
            Raylib.EndScissorMode();
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            if (f > 0) worstGapMs = Math.Max(worstGapMs, now - lastFrame);
            lastFrame = now;
            if (f == 0)
            {
                firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                cpuAtFirst = Process.GetCurrentProcess().TotalProcessorTime;
                clock.Restart();
                lastFrame = 0;
            }
        }
        double seconds = clock.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtFirst).TotalSeconds;
        Raylib.UnloadFont(big);
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(blockFont);
        if (flat) Raylib.UnloadShader(_shapes);
        Raylib.CloseWindow();
        Console.WriteLine($"frames {frames} seconds {seconds:F3} cpu {cpu:F3} first-frame-ms {firstFrameMs:F0} window-ms {windowMs:F0} worst-gap-ms {worstGapMs:F1}");
        return 0;
    }

    private static Shader _shapes;

    // Shapes through the flat shader when there is one; texts always through raylib's own.
    private static void Shapes()
    {
        if (_shapes.Id != 0) Raylib.BeginShaderMode(_shapes);
    }

    private static void Block(Font font, float cx, float cy, int number, Color color)
    {
        Shapes();
        Raylib.DrawRectangleRounded(new Rectangle(cx - 30, cy - 30, 60, 60), 0.3f, 0, color);
        Text(font, number.ToString(), cx, cy, Color.White);
    }

    private static void Text(Font font, string text, float cx, float cy, Color color)
    {
        Raylib.EndShaderMode();
        var size = Raylib.MeasureTextEx(font, text, font.BaseSize, 0);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(cx - size.X / 2), MathF.Round(cy - font.BaseSize / 2f)), font.BaseSize, 0, color);
    }
}
