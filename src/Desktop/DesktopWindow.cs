/*
 * Runs the game's window from opening to shutdown and turns the outcome into an exit code. Run
 * opens the window first, then builds the renderer and the UI over one shared texture cache, then
 * loops: screen size and focus, input, one host step, 3D scene, UI on top. The loop ends on a
 * close request, a quit request from the host or the frame limit.
 */
using System.Diagnostics;
using Raylib_cs;
using Spotless.Content.Play;
using Spotless.Desktop.Backend;
using Tarn.Host;

namespace Spotless.Desktop;

/// <summary>The game's window: opens it, drives the host one frame at a time and draws the scene.</summary>
internal sealed class DesktopWindow(Options options)
{
    public int Run(GameHost host)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install(host.Log);
        // The flags are read when the window is created, so they have to be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Spotless");
        if (!Raylib.IsWindowReady())
        {
            host.Log.Error("Could not open a window (is there a display? try xvfb-run -a).");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        SetWindowIcon(host.Log);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
        host.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        host.Audio = new RaylibAudio(host.Log);
        host.App.AddressOpener = AppServices.OpenWithSystem;

        var shaderFolder = Path.Combine(AppContext.BaseDirectory, "Shaders");
        // Needs the open window, because the constructor already uploads a texture to the GPU.
        // Renderer and UI share this instance, so a host texture used by both is uploaded once.
        var textures = new RaylibTextures();
        var renderer = new RaylibRenderer(shaderFolder, textures);
        var ui = new RaylibUi(host, textures);
        var autoPlayer = options.Autoplay ? new AutoPlayer(Console.WriteLine) { PauseSeconds = options.AutoplayPause } : null;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        long frames = 0;
        var exitCode = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !host.QuitRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = (float)(now - last);
                last = now;

                host.Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                host.SetFocus(Raylib.IsWindowFocused());
                // The automatic player takes the place of real input. Either one must run before
                // host.Frame, which is the step that uses it.
                if (autoPlayer != null) autoPlayer.BeforeFrame(host);
                else RaylibInput.Read(host.Input, host.Screen.Height);
                // No frame has passed at the first step, so the measured time would be close to
                // zero; a nominal 1/60 s is used instead.
                host.Frame(frames == 0 ? 1f / 60f : dt);
                frames++;

                // Counted after the increment: with a limit of 1, frames is 1 here on the first
                // pass, so that frame is still drawn and then the loop ends. Without a limit this
                // stays false.
                var lastFrame = options.Frames is { } limit && frames >= limit;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(host);
                ui.Draw(host);
                // Read before EndDrawing swaps the buffers, and after ui.Draw, which has flushed
                // the batch, so the picture holds the whole frame.
                if (lastFrame && options.Screenshot != null) SaveScreenshot(host, options.Screenshot);
                Raylib.EndDrawing();
                if (lastFrame) break;
            }
        }
        catch (Exception ex)
        {
            host.Log.Error($"The game stopped: {ex}");
            exitCode = 1;
        }
        finally
        {
            // GPU resources are freed while the graphics context still exists, so CloseWindow
            // comes last.
            autoPlayer?.Dispose();
            ui.Dispose();
            renderer.Dispose();
            textures.Dispose();
            host.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>The droplet icon shipped beside the program (icon.png), as RGBA8 as the window wants it.</summary>
    private static void SetWindowIcon(HostLog log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "icon.png");
        // A missing file leaves an empty image, which fails the check below just as an unreadable
        // one does.
        var icon = File.Exists(path) ? Raylib.LoadImage(path) : default;
        if (!Raylib.IsImageValid(icon))
        {
            log.Error($"Could not read the window icon {path}");
            return;
        }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    private static void SaveScreenshot(GameHost host, string file)
    {
        // The full path gives even a bare file name a folder to create: shot.png run from /tmp
        // becomes /tmp/shot.png, with folder /tmp.
        var full = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = Raylib.LoadImageFromScreen();
        var ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) host.Log.Info($"Screenshot saved to {full}");
        else host.Log.Error($"Could not save the screenshot to {full}");
    }
}
