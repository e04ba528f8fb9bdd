using System.Globalization;

namespace Tarn.Host;

/// <summary>
/// The language the device is set to, as a culture name ("zh-CN", "en-US"). The desktop's is read from
/// the user-interface culture and, where that says nothing, from the locale variables (LC_ALL,
/// LC_MESSAGES, LANG, LANGUAGE). <see cref="Override"/> stands in for the device, for tests and for a
/// player who starts the game with another language in mind.
/// </summary>
public sealed class DeviceLanguage
{
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE"];

    /// <summary>A culture or locale name ("zh-TW", "zh_CN.UTF-8") used instead of the device's; null reads the device.</summary>
    public string? Override { get; set; }

    /// <summary>The culture name, "" when the device names none (the "C" locale, say).</summary>
    public string Name => Override != null ? FromLocaleName(Override) : ReadDesktop();

    /// <summary>The language part of <see cref="Name"/> in lower case ("zh" for "zh-Hant-TW"), "" when unknown.</summary>
    public string LanguageCode
    {
        get
        {
            var name = Name;
            var dash = name.IndexOf('-');
            return (dash < 0 ? name : name[..dash]).ToLowerInvariant();
        }
    }

    /// <summary>The desktop's language: the user-interface culture, else the first locale variable that names one.</summary>
    public static string ReadDesktop() =>
        ReadDesktop(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    public static string ReadDesktop(CultureInfo uiCulture, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(uiCulture);
        ArgumentNullException.ThrowIfNull(environment);
        if (uiCulture.Name.Length != 0) return uiCulture.Name;
        foreach (var variable in LocaleVariables)
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE is a list of preferences: the first one counts.
            var name = FromLocaleName(value.Split(':')[0]);
            if (name.Length != 0) return name;
        }
        return "";
    }

    /// <summary>
    /// A culture name from a culture or POSIX locale name: "zh_TW.UTF-8@x" gives "zh-TW"; "C" and
    /// "POSIX" give "" (no language).
    /// </summary>
    public static string FromLocaleName(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        var s = locale.Trim();
        var cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s == "C" || s == "POSIX") return "";
        return s.Replace('_', '-');
    }
}

public sealed partial class GameHost
{
    /// <summary>The language the device is set to.</summary>
    public DeviceLanguage DeviceLanguage { get; } = new();
}

/// <summary>The running host's device facts.</summary>
public static class Device
{
    public static DeviceLanguage Language => GameHost.Current.DeviceLanguage;
}
