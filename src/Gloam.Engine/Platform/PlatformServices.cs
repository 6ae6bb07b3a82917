using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Gloam.Engine;

/// <summary>Whether the machine can reach the internet.</summary>
public interface IInternetReachability
{
    bool IsReachable { get; }
}

/// <summary>Opens an address in the player's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> if it is an absolute http or https address; returns whether it was opened.</summary>
    bool Open(string url);
}

/// <summary>The device's language in the language-code numbering the game stores (English = 10).</summary>
public interface IDeviceLanguage
{
    int LanguageCode { get; }
}

/// <summary>
/// The platform services the game reaches through the runtime. Each starts as its headless form;
/// the desktop program installs the real ones.
/// </summary>
public sealed class PlatformServices
{
    public IInternetReachability Internet { get; set; } = new FixedInternetReachability(false);
    public IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public IDeviceLanguage DeviceLanguage { get; set; } = new FixedDeviceLanguage(LanguageCodes.English);

    /// <summary>Set when the player asked to leave the game; the host ends its loop at the end of the frame.</summary>
    public bool QuitRequested { get; set; }

    public string AppVersion { get; set; } =
        typeof(PlatformServices).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0] ?? "1.0.0";
}

public sealed class FixedInternetReachability(bool reachable) : IInternetReachability
{
    public bool IsReachable { get; set; } = reachable;
}

public sealed class FixedDeviceLanguage(int code) : IDeviceLanguage
{
    public int LanguageCode { get; set; } = code;
}

/// <summary>Headless URL opener: checks the address like the real one and remembers what it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        if (UrlPolicy.Check(url, out var address) is not null) return false;
        Opened.Add(address);
        return true;
    }
}

public static class UrlPolicy
{
    /// <summary>Longest address accepted.</summary>
    public const int MaxLength = 4096;

    /// <summary>Only absolute http and https addresses may be opened, without credentials, control or direction characters.</summary>
    public static bool IsAllowed(string? url) => Check(url, out _) is null;

    /// <summary>
    /// Null when the address may be opened, with <paramref name="normalized"/> the form to hand on (the
    /// parsed, escaped address, not the text as it came); otherwise why it is refused.
    /// </summary>
    public static string? Check(string? url, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrEmpty(url)) return "the address is empty";
        if (url.Length > MaxLength) return $"the address is longer than {MaxLength} characters";
        foreach (var c in url)
        {
            if (char.IsControl(c)) return "the address holds a control character";
            // Direction marks and overrides can make an address read as another one.
            if (c is '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                return "the address holds a text-direction character";
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "it is not an absolute address";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return "only http and https addresses are opened";
        if (uri.UserInfo.Length > 0) return "the address carries a user name or password";
        if (uri.Host.Length == 0) return "the address has no host";
        normalized = uri.AbsoluteUri;
        if (normalized.Length > MaxLength) return $"the address is longer than {MaxLength} characters";
        return null;
    }

    /// <summary>The address as it may be shown in a log line: short, control characters escaped.</summary>
    public static string Printable(string? url)
    {
        if (url is null) return "";
        var shown = url.Length > 200 ? url[..200] + "..." : url;
        var b = new System.Text.StringBuilder(shown.Length);
        foreach (var c in shown) b.Append(char.IsControl(c) || c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F' or '\u061C' ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }
}

/// <summary>Opens addresses with the system's handler, passing the address as one argument and never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    public SystemUrlOpener() : this(StartProcess)
    {
    }

    /// <summary>With another way to start the launcher, for tests.</summary>
    public SystemUrlOpener(Func<ProcessStartInfo, bool> start) => _start = start;

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p is not null || OperatingSystem.IsWindows();
    }

    public bool Open(string url)
    {
        if (UrlPolicy.Check(url, out var address) is { } why)
        {
            Log.Error($"Refused to open '{UrlPolicy.Printable(url)}': {why}.");
            return false;
        }
        url = address;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            return _start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Could not open '{url}': {ex.Message}");
            return false;
        }
    }
}

/// <summary>Language codes of the platform's system-language numbering.</summary>
public static class LanguageCodes
{
    public const int Arabic = 1;
    public const int English = 10;
    public const int French = 14;
    public const int German = 15;
    public const int Italian = 21;
    public const int Russian = 30;
    public const int Spanish = 34;
    public const int Unknown = 42;

    // The numbering of the system-language enumeration, by ISO 639-1 code.
    private static readonly Dictionary<string, int> ByIso = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = 0, ["ar"] = 1, ["eu"] = 2, ["be"] = 3, ["bg"] = 4, ["ca"] = 5, ["zh"] = 6, ["cs"] = 7,
        ["da"] = 8, ["nl"] = 9, ["en"] = 10, ["et"] = 11, ["fo"] = 12, ["fi"] = 13, ["fr"] = 14, ["de"] = 15,
        ["el"] = 16, ["he"] = 17, ["hu"] = 18, ["is"] = 19, ["id"] = 20, ["it"] = 21, ["ja"] = 22, ["ko"] = 23,
        ["lv"] = 24, ["lt"] = 25, ["no"] = 26, ["nb"] = 26, ["nn"] = 26, ["pl"] = 27, ["pt"] = 28, ["ro"] = 29,
        ["ru"] = 30, ["sh"] = 31, ["sr"] = 31, ["hr"] = 31, ["sk"] = 32, ["sl"] = 33, ["es"] = 34, ["sv"] = 35,
        ["th"] = 36, ["tr"] = 37, ["uk"] = 38, ["vi"] = 39, ["hi"] = 43,
    };

    /// <summary>Maps a culture name ("ru-RU", "ar", "it_IT.UTF-8") to a language code; unknown languages give English.</summary>
    public static int FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return English;
        var iso = name.Split('-', '_', '.', '@')[0];
        return ByIso.TryGetValue(iso, out var code) ? code : English;
    }
}

/// <summary>The device language from the environment (LANGUAGE, LC_ALL, LC_MESSAGES, LANG) or the current UI culture.</summary>
public sealed class SystemDeviceLanguage : IDeviceLanguage
{
    private int? _code;

    // Read once: the system language does not change under a running game, and the lookup allocates.
    public int LanguageCode => _code ??= Read();

    private static int Read()
    {
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(value) && value != "C" && value != "POSIX")
                return LanguageCodes.FromCultureName(value.Split(':')[0]);
        }
        return LanguageCodes.FromCultureName(CultureInfo.CurrentUICulture.Name);
    }
}
