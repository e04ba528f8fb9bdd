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

    /// <param name="dataFolder">The folder asked for; see <see cref="ChooseDataFolder"/> for when another is used.</param>
    /// <param name="keepsLog">Whether this host keeps its log in the data folder, and so claims the folder.</param>
    internal AppServices(GameHost host, string dataFolder, HostPlatform platform, bool keepsLog)
    {
        _host = host;
        Platform = platform;
        DataFolder = ChooseDataFolder(dataFolder, keepsLog);
        var removed = AtomicFile.RemoveLeftovers(DataFolder);
        if (removed > 0)
            host.Log.Info($"Removed {removed} temporary file{(removed == 1 ? "" : "s")} left in {DataFolder} by writes that never finished.");
    }

    /// <summary>
    /// The folder asked for when it can be used, else the first of these that can, with the reasons in
    /// the log: a private folder of this user in the temporary folder (kept between runs for as long as
    /// the system keeps it), then a new temporary folder. A folder cannot be used when it cannot be made
    /// (a regular file of that name, no permission) or, for a host that keeps its log there, when it
    /// cannot be claimed (<see cref="HostLog.ClaimFolder"/>): another instance of the game holds it, or no
    /// file can be made in it. When none can be used the game runs on with the folder asked for and
    /// stores nothing.
    /// </summary>
    private string ChooseDataFolder(string requested, bool keepsLog)
    {
        var log = _host.Log;
        var problems = new List<string>();
        foreach (var (folder, mustBePrivate) in DataFolderCandidates(requested, problems))
        {
            var problem = Prepare(folder, mustBePrivate) ?? (keepsLog ? log.ClaimFolder(folder) : null);
            if (problem == null)
            {
                if (problems.Count > 0)
                    log.Error($"{string.Join("; ", problems)}; this run keeps its preferences and log in {folder} instead.");
                return folder;
            }
            problems.Add($"The data folder {folder} cannot be used ({problem})");
        }
        log.ForgoFile();
        log.Error($"{string.Join("; ", problems)}; no folder can be used, so the game runs without storing anything.");
        return requested;
    }

    private static IEnumerable<(string folder, bool mustBePrivate)> DataFolderCandidates(string requested, List<string> problems)
    {
        yield return (requested, false);
        yield return (Path.Combine(Path.GetTempPath(), "spotless-" + FileNamePart(Environment.UserName)), true);
        string fresh;
        try { fresh = Directory.CreateTempSubdirectory("spotless-").FullName; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"No temporary folder can be made ({ex.Message})");
            yield break;
        }
        yield return (fresh, false);
    }

    /// <summary>Makes the folder if need be; says why it cannot be used, or null.</summary>
    private static string? Prepare(string folder, bool mustBePrivate)
    {
        try
        {
            if (mustBePrivate && !OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
        // A folder in the shared temporary folder that is a link, or that others may enter, is not this user's own.
        if (mustBePrivate && !OperatingSystem.IsWindows())
        {
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget != null) return "it is a symbolic link";
            const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((info.UnixFileMode & others) != 0) return "other users may use it";
        }
        return null;
    }

    private static string FileNamePart(string name)
    {
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (!char.IsAsciiLetterOrDigit(chars[i]) && chars[i] is not ('-' or '_' or '.')) chars[i] = '_';
        return chars.Length == 0 ? "user" : new string(chars);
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

    /// <summary>Longest address passed on: far beyond any real one, and within what one command-line argument may hold.</summary>
    public const int MaxAddressLength = 32 * 1024;

    // How much of an address a log line shows.
    private const int MaxAddressShown = 1000;

    /// <summary>Opens a web or mail address. Only http, https and mailto addresses of up to <see cref="MaxAddressLength"/> characters are passed on.</summary>
    public bool OpenAddress(string address)
    {
        address ??= "";
        if (address.Length > MaxAddressLength)
        {
            _host.Log.Error($"Refused to open an address of {address.Length:N0} characters (at most {MaxAddressLength:N0}): {HostLog.Clean(address, MaxAddressShown)}");
            return false;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            _host.Log.Error($"Refused to open an address that is not http, https or mailto: {HostLog.Clean(address, MaxAddressShown)}");
            return false;
        }
        LastOpenedAddress = uri.AbsoluteUri;
        if (AddressOpener != null) AddressOpener(uri.AbsoluteUri);
        else _host.Log.Info($"Open address: {HostLog.Clean(uri.AbsoluteUri, MaxAddressShown)}");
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
            Log.Error($"Could not open {HostLog.Clean(address, MaxAddressShown)}: {ex.Message}");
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
