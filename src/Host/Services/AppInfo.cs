using System.Diagnostics;

namespace Timberholm.Host;

/// <summary>The application as the game sees it: data folder, version, device language, URLs, quitting.</summary>
public sealed class AppInfo
{
    readonly Engine engine;
    public AppInfo(Engine engine, string dataFolder, string version, string language)
    {
        this.engine = engine;
        DataFolder = dataFolder ?? DefaultDataFolder();
        Version = version ?? "0.1.0";
        Language = string.IsNullOrEmpty(language) ? "English" : language;
    }

    /// <summary>The persistent data folder (save file, preferences, log, screenshots, analytics).</summary>
    public string DataFolder { get; }
    public string Version { get; }
    /// <summary>English name of the device language ("English", "French", "German", "Spanish", "Chinese", …).</summary>
    public string Language { get; }
    /// <summary>The run is to end at the end of this frame (the game's Quit, or a signal from any thread).</summary>
    public bool QuitRequested => Volatile.Read(ref quitRequested);
    bool quitRequested;
    /// <summary>URLs handed to the desktop (tests read this instead of opening a browser).</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>When false, <see cref="OpenUrl"/> only records the URL (headless runs and tests).</summary>
    public bool LaunchUrls { get; set; }

    /// <summary>Asks the run to end cleanly; safe to call from any thread (a signal handler).</summary>
    public void Quit() => Volatile.Write(ref quitRequested, true);

    /// <summary>Opens an http or https URL with the desktop's opener, passed as one argument, never through a shell.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            engine.Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchUrls) { engine.Log.Info($"Open URL: {uri.AbsoluteUri}"); return true; }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            engine.Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>$XDG_DATA_HOME/Timberholm, else ~/.local/share/Timberholm (the platform's application-data folder elsewhere).</summary>
    public static string DefaultDataFolder()
    {
        string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Timberholm");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", "Timberholm");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Timberholm");
    }

    /// <summary>
    /// The device language from the environment (LANGUAGE, LC_ALL, LC_MESSAGES, LANG), as an English name.
    /// <paramref name="variable"/> reads a variable (null: the process's environment).
    /// </summary>
    public static string LanguageFromEnvironment(Func<string, string> variable = null)
    {
        variable ??= Environment.GetEnvironmentVariable;
        foreach (var v in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string s = variable(v);
            if (string.IsNullOrEmpty(s) || s == "C" || s == "POSIX") continue;
            string code = s.Split(':')[0].Split('.')[0].Split('_')[0].Split('-')[0].ToLowerInvariant();
            string name = LanguageName(code);
            if (name != null) return name;
        }
        return "English";
    }

    public static string LanguageName(string isoCode) => isoCode switch
    {
        "en" => "English",
        "fr" => "French",
        "de" => "German",
        "es" => "Spanish",
        "zh" => "Chinese",
        "it" => "Italian",
        "pt" => "Portuguese",
        "ja" => "Japanese",
        "ko" => "Korean",
        "ru" => "Russian",
        "nl" => "Dutch",
        "pl" => "Polish",
        "tr" => "Turkish",
        "sv" => "Swedish",
        "da" => "Danish",
        "fi" => "Finnish",
        "no" or "nb" => "Norwegian",
        "cs" => "Czech",
        "el" => "Greek",
        "hu" => "Hungarian",
        "ar" => "Arabic",
        "he" => "Hebrew",
        "id" => "Indonesian",
        "th" => "Thai",
        "uk" => "Ukrainian",
        "vi" => "Vietnamese",
        "ro" => "Romanian",
        _ => null,
    };

    /// <summary>The English language names the platform knows, as the localisation table's header may use them.</summary>
    public static readonly string[] KnownLanguages =
    {
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch", "English",
        "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic", "Indonesian", "Italian",
        "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian",
        "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese", "ChineseSimplified",
        "ChineseTraditional", "Hindi",
    };
}
