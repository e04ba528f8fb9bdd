/*
 * Turns the command line into an immutable record. Parse walks the arguments once, left to right,
 * replacing the record with a changed copy for each option, so a repeated option keeps its last
 * value. Local functions fetch option values by advancing the loop's own index, and bad input ends
 * in an ArgumentException whose message is meant for the user.
 */
using System.Globalization;

namespace Spotless.Desktop;

/// <summary>Command-line options of the game.</summary>
internal sealed record Options
{
    /// <summary>
    /// Null means no limit.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Autoplay { get; init; }
    public string? Scene { get; init; }
    public float AutoplayPause { get; init; } = 1f;

    public const string Usage = """
        Spotless — clean dirty things with a water gun.
          --frames N         quit after N frames
          --screenshot FILE  save a PNG of the last frame
          --width W          window width in pixels (default 540)
          --height H         window height in pixels (default 960)
          --autoplay         let the built-in player clean every level
          --scene NAME       start in the named scene instead of the boot scene
          --autoplay-pause S seconds the built-in player waits on each result (default 1)
          --help             show this text
        """;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's i++ then goes to the next option. When nothing
            // follows, i has not moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int NextInt(int min)
            {
                // Taken before Next moves i. For "--frames 0", name is "--frames" and v is "0",
                // which is below 1, so the error names the option and quotes the value.
                var name = args[i];
                var v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new ArgumentException($"{name} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            float NextSeconds()
            {
                var name = args[i];
                var v = Next();
                // Parsing accepts NaN and infinity. !(s >= 0) is true for NaN, where s < 0 would
                // not be, and IsFinite turns away infinity.
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || !float.IsFinite(s))
                    throw new ArgumentException($"{name} needs a number of seconds of at least 0, such as 0.5, not '{v}'");
                return s;
            }
            o = args[i] switch
            {
                "--frames" => o with { Frames = NextInt(1) },
                "--screenshot" => o with { Screenshot = Next() },
                "--width" => o with { Width = NextInt(160) },
                "--height" => o with { Height = NextInt(160) },
                "--autoplay" => o with { Autoplay = true },
                "--scene" => o with { Scene = Next() },
                "--autoplay-pause" => o with { AutoplayPause = NextSeconds() },
                _ => throw new ArgumentException($"unknown option '{args[i]}'"),
            };
        }
        return o;
    }
}
