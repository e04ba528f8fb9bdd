/*
 * Starts the game from the command line: parse the options, build the host, load the first scene,
 * then hand over to the window, whose result becomes the exit code. Bad arguments exit with 2.
 */
using Spotless.Content;
using Spotless.Desktop;
using Tarn.Host;

// Handled before parsing, because Parse rejects --help as unknown.
if (args.Contains("--help"))
{
    Console.WriteLine(Options.Usage);
    return 0;
}

Options options;
try { options = Options.Parse(args); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}

var host = new GameHost(new HostOptions
{
    InstallContent = SpotlessContent.Install,
    ScreenWidth = options.Width,
    ScreenHeight = options.Height,
});
// Scene names can only be checked once the host exists.
if (options.Scene != null && host.Scenes.IndexOf(options.Scene) < 0)
{
    Console.Error.WriteLine($"no scene named '{options.Scene}'");
    host.Dispose();
    return 2;
}
if (options.Scene != null) host.Scenes.LoadNow(options.Scene);
else host.Scenes.LoadNow(0);
return new DesktopWindow(options).Run(host);
