// The yardstick for the game's start-up: a bare raylib window of the game's size that draws two frames (a clear and a
// line of text) and closes. Time the whole process beside the game's `--screenshot FILE --at 0` on the same display.
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "TapDerby bare window");
for (int frame = 0; frame < 2; frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText("bare window", 20, 20, 20, Color.White);
    Raylib.EndDrawing();
}

Raylib.CloseWindow();
