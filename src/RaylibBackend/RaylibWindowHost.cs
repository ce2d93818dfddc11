using Raylib_cs;
using StoryShell.Engine;
using RlColor = Raylib_cs.Color;
using EColor = StoryShell.Engine.Color;

namespace StoryShell.RaylibBackend;

/// <summary>Runs the engine's frame loop in a desktop window and draws each frame's draw list.</summary>
public static class RaylibWindowHost
{
    public static int Run(EngineRuntime runtime, WindowOptions options)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(runtime.Screen.Width, runtime.Screen.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        var frames = 0;
        try
        {
            while (runtime.IsRunning)
            {
                if (Raylib.WindowShouldClose()) runtime.Application.Quit();
                Raylib.SetTargetFPS(runtime.Application.TargetFrameRate);
                runtime.Screen.Width = Raylib.GetScreenWidth();
                runtime.Screen.Height = Raylib.GetScreenHeight();
                var mouse = Raylib.GetMousePosition();
                runtime.Input.FeedMouse(new System.Numerics.Vector2(mouse.X, mouse.Y));
                if (Raylib.IsMouseButtonPressed(MouseButton.Left)) runtime.Input.FeedMouseButton(0, true);
                if (Raylib.IsMouseButtonReleased(MouseButton.Left)) runtime.Input.FeedMouseButton(0, false);
                runtime.BeginFrame(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RlColor.Black);
                foreach (var cmd in runtime.Gui.DrawList.Commands)
                {
                    switch (cmd)
                    {
                        case FillRect f:
                            Raylib.DrawRectangleRec(new Rectangle(f.Rect.X, f.Rect.Y, f.Rect.Width, f.Rect.Height), Convert(f.Color));
                            break;
                        case DrawText t:
                            var x = t.Rect.X;
                            foreach (var run in t.Runs)
                            {
                                Raylib.DrawText(run.Text, (int)x, (int)t.Rect.Y, t.FontSize, Convert(run.Color));
                                x += Raylib.MeasureText(run.Text, t.FontSize);
                            }
                            break;
                    }
                }
                Raylib.EndDrawing();
                if (options.Frames is { } limit && ++frames >= limit)
                {
                    if (options.ScreenshotPath != null) Raylib.TakeScreenshot(options.ScreenshotPath);
                    runtime.EndFrame();
                    runtime.Shutdown();
                    break;
                }
                runtime.EndFrame();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static RlColor Convert(EColor c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
}
