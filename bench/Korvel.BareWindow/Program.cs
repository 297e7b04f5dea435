using System.Diagnostics;
using Raylib_cs;

// The yardstick for what the game's frames cost the machine: a raylib window of the same size and
// frame cap that clears and draws one circle a frame, paced by raylib itself, and nothing more.
// Usage: bare-window WIDTH HEIGHT FPS SECONDS (FPS 0 is uncapped).
if (args.Length != 4 || !int.TryParse(args[0], out int width) || !int.TryParse(args[1], out int height) ||
    !int.TryParse(args[2], out int fps) || !double.TryParse(args[3], System.Globalization.CultureInfo.InvariantCulture, out double seconds))
{
    Console.Error.WriteLine("usage: bare-window WIDTH HEIGHT FPS SECONDS");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare window");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(fps);
var clock = Stopwatch.StartNew();
int frames = 0;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 24, 32, 255));
    float t = (float)clock.Elapsed.TotalSeconds;
    Raylib.DrawCircle(width / 2 + (int)(width * 0.25f * MathF.Cos(t)), height / 2, width * 0.1f, Color.RayWhite);
    Raylib.EndDrawing();
    frames++;
}
Raylib.CloseWindow();
Console.Out.WriteLine($"{{\"frames\":{frames},\"seconds\":{clock.Elapsed.TotalSeconds:0.000},\"width\":{width},\"height\":{height}}}");
return 0;
