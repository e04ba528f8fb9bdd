using System.Diagnostics;

namespace Tarn.Host;

public enum HostPlatform { Desktop, Android }

/// <summary>The application as the host sees it: its data folder, its platform, quitting, opening addresses.</summary>
public sealed class AppServices
{
    private readonly GameHost _host;

    /// <summary>Environment variable that redirects the persistent data folder.</summary>
    public const string DataFolderVariable = "SPOTLESS_DATA_DIR";

    public string DataFolder { get; }
    public HostPlatform Platform { get; }

    /// <summary>Opens an address for the user; the desktop sets a handler, headless hosts record the request.</summary>
    public Action<string>? AddressOpener { get; set; }
    public string? LastOpenedAddress { get; private set; }

    internal AppServices(GameHost host, string dataFolder, HostPlatform platform)
    {
        _host = host;
        DataFolder = dataFolder;
        Platform = platform;
        Directory.CreateDirectory(dataFolder);
    }

    /// <summary>$SPOTLESS_DATA_DIR, else $XDG_DATA_HOME/Spotless, else ~/.local/share/Spotless.</summary>
    public static string DefaultDataFolder()
    {
        var overridden = Environment.GetEnvironmentVariable(DataFolderVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Spotless");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Spotless");
    }

    public bool IsAndroid => Platform == HostPlatform.Android;

    public void Quit() => _host.RequestQuit();

    /// <summary>Opens a web or mail address. Only http, https and mailto addresses are passed on.</summary>
    public bool OpenAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            _host.Log.Error($"Refused to open an address that is not http, https or mailto: {address}");
            return false;
        }
        LastOpenedAddress = uri.AbsoluteUri;
        if (AddressOpener != null) AddressOpener(uri.AbsoluteUri);
        else _host.Log.Info($"Open address: {uri.AbsoluteUri}");
        return true;
    }

    /// <summary>The desktop's way of opening an address: the system opener, with the address as one argument.</summary>
    public static void OpenWithSystem(string address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
        else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
        else { psi.FileName = "xdg-open"; }
        psi.ArgumentList.Add(address);
        try { Process.Start(psi)?.Dispose(); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open {address}: {ex.Message}");
        }
    }
}

/// <summary>Size and density of the render target.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96;
    public void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}

/// <summary>The running host's screen.</summary>
public static class Screen
{
    public static int Width => GameHost.Current.Screen.Width;
    public static int Height => GameHost.Current.Screen.Height;
    public static float Dpi => GameHost.Current.Screen.Dpi;
}

/// <summary>The running host's application services.</summary>
public static class App
{
    public static string DataFolder => GameHost.Current.App.DataFolder;
    public static HostPlatform Platform => GameHost.Current.App.Platform;
    public static void Quit() => GameHost.Current.App.Quit();
    public static bool OpenAddress(string address) => GameHost.Current.App.OpenAddress(address);
}
