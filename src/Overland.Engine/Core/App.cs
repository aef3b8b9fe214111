using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Overland.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>What the host provides: the window, focus, quitting.</summary>
public interface IHostServices
{
    bool IsHeadless { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool IsFocused { get; }
    bool FullScreen { get; set; }
    void Quit();
}

/// <summary>Folders the game keeps its files in, following XDG on Linux.</summary>
public static class EnginePaths
{
    const string AppFolder = "overland";
    static string? dataOverride;

    /// <summary>Overrides the data folder (the preference store lives there). The OVERLAND_DATA variable does the same.</summary>
    public static void SetDataFolder(string? folder) => dataOverride = folder == null ? null : Path.GetFullPath(folder);

    public static string Data => dataOverride ?? Env("OVERLAND_DATA") ?? Xdg("XDG_DATA_HOME", ".local/share", Environment.SpecialFolder.LocalApplicationData);
    public static string Config => Env("OVERLAND_CONFIG") ?? Xdg("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData);
    public static string State => Env("OVERLAND_STATE") ?? Xdg("XDG_STATE_HOME", ".local/state", Environment.SpecialFolder.LocalApplicationData, "logs");
    public static string Cache => Env("OVERLAND_CACHE") ?? Xdg("XDG_CACHE_HOME", ".cache", Environment.SpecialFolder.LocalApplicationData, "cache");

    static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : Path.GetFullPath(v);
    }

    static string Xdg(string variable, string fallback, Environment.SpecialFolder other, string? sub = null)
    {
        if (OperatingSystem.IsLinux())
        {
            var v = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(v) || !Path.IsPathRooted(v))
                v = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
            return Path.Combine(v, AppFolder);
        }
        var b = Path.Combine(Environment.GetFolderPath(other), "Overland");
        return sub == null ? b : Path.Combine(b, sub);
    }
}

/// <summary>The running application: platform, version, folders, focus, quitting, opening addresses.</summary>
/// <summary>How the device reaches the internet.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public static class App
{
    static string? version;

    /// <summary>Makes the game act as on another platform (tests of the phone behaviour); null for the real one.</summary>
    public static RuntimePlatform? PlatformOverride { get; set; }

    /// <summary>Raised when the machine runs short of memory.</summary>
    public static event Action? LowMemory;

    /// <summary>Tells the low-memory listeners (the host calls it when memory runs short).</summary>
    public static void RaiseLowMemory() => LowMemory?.Invoke();

    public static RuntimePlatform Platform
    {
        get
        {
            if (PlatformOverride is { } forced) return forced;
            if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
            if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
            if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
            if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
            return RuntimePlatform.LinuxPlayer;
        }
    }

    /// <summary>Linux, Windows and macOS players are desktop players.</summary>
    public static bool IsDesktop => Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;
    public static bool IsMobile => !IsDesktop;

    public static string Version
    {
        get => version ??= (Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0").Split('+')[0];
        set => version = value;
    }

    public static string ProductName => "Overland";
    public static string PersistentDataPath => EnginePaths.Data;
    public static string ContentPath => Resources.ContentRoot;
    public static bool IsHeadless => EngineCore.Current?.Host?.IsHeadless ?? true;
    public static bool IsFocused => EngineCore.Current?.Host?.IsFocused ?? true;
    public static int TargetFrameRate { get; set; } = 60;
    public static bool IsQuitting { get; internal set; }

    /// <summary>Whether the mouse cursor shows over the window.</summary>
    public static bool CursorVisible { get; set; } = true;

    /// <summary>How the internet is reached (tests set it; the desktop counts as on a local network).</summary>
    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    static App() => EngineCore.Started += _ => { CursorVisible = true; InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; PlatformOverride = null; };

    /// <summary>The system language's English name ("English", "Turkish", "Chinese"...).</summary>
    public static string SystemLanguage
    {
        get
        {
            var lang = Environment.GetEnvironmentVariable("OVERLAND_LANGUAGE");
            if (!string.IsNullOrEmpty(lang)) return lang;
            try
            {
                var c = CultureInfo.CurrentUICulture;
                while (!c.IsNeutralCulture && c.Parent != CultureInfo.InvariantCulture) c = c.Parent;
                var name = c.EnglishName;
                int p = name.IndexOf(' ');
                return string.IsNullOrEmpty(name) || c == CultureInfo.InvariantCulture ? "English" : p > 0 ? name[..p] : name;
            }
            catch (CultureNotFoundException) { return "English"; }
        }
    }

    public static void Quit()
    {
        IsQuitting = true;
        EngineCore.Current?.Host?.Quit();
    }

    /// <summary>Opens an http(s) address in the user's browser; other schemes are refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("OpenURL refused: " + url);
            return false;
        }
        if (IsHeadless) { Log.Info("OpenURL: " + uri.AbsoluteUri); return true; }
        try
        {
            var psi = OperatingSystem.IsWindows() ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("OpenURL failed: " + e.Message);
            return false;
        }
    }
}

/// <summary>The window's size and mode.</summary>
public static class Screen
{
    public static int Width => EngineCore.Current?.Host?.ScreenWidth ?? 1280;
    public static int Height => EngineCore.Current?.Host?.ScreenHeight ?? 720;

    public static bool FullScreen
    {
        get => EngineCore.Current?.Host?.FullScreen ?? false;
        set { var h = EngineCore.Current?.Host; if (h != null) h.FullScreen = value; }
    }

    public static float Dpi => 96f;

    /// <summary>Whether the screen may dim; kept for callers that ask for it.</summary>
    public static bool SleepAllowed { get; set; } = true;
}

/// <summary>The machine the game runs on.</summary>
public static class SystemInfo
{
    static string? deviceId;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The graphics API's version text ("OpenGL 3.3"); set by the window host, "None" headless.</summary>
    public static string GraphicsDeviceVersion { get; set; } = "None";

    /// <summary>
    /// The shader level: the GL version as major x 10 + minor (33 for OpenGL 3.3), or the configured
    /// OVERLAND_SHADER_LEVEL; 30 when nothing is known (headless).
    /// </summary>
    public static int GraphicsShaderLevel
    {
        get
        {
            var v = Environment.GetEnvironmentVariable("OVERLAND_SHADER_LEVEL");
            if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) && level > 0) return level;
            return DetectedShaderLevel > 0 ? DetectedShaderLevel : 30;
        }
    }

    /// <summary>The graphics driver's name for its renderer; set by the window host, "None" headless.</summary>
    public static string GraphicsDeviceName { get; set; } = "None";

    /// <summary>
    /// True when the pictures are drawn by the processor (Mesa's llvmpipe or softpipe, SwiftShader,
    /// Windows' basic renderer): every full-screen pass then costs milliseconds.
    /// </summary>
    public static bool SoftwareRenderer
    {
        get
        {
            var n = GraphicsDeviceName;
            foreach (var s in SoftwareRendererNames) if (n.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        }
    }

    static readonly string[] SoftwareRendererNames = { "llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "Basic Render", "GDI Generic" };

    /// <summary>The shader level the window host found (0 when none).</summary>
    public static int DetectedShaderLevel { get; set; }

    /// <summary>Installed memory in megabytes.</summary>
    public static int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Video memory in megabytes: a configured figure (OVERLAND_VIDEO_MEMORY), 1024 by default.</summary>
    public static int GraphicsMemorySize
    {
        get
        {
            var v = Environment.GetEnvironmentVariable("OVERLAND_VIDEO_MEMORY");
            return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int mb) && mb > 0 ? mb : 1024;
        }
    }

    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static string DeviceModel => "Desktop " + RuntimeInformation.OSArchitecture;
    public static string DeviceName => Environment.MachineName;

    /// <summary>A random identifier made once per install and kept in the data folder.</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (deviceId != null) return deviceId;
            var file = Path.Combine(EnginePaths.Data, "device-id");
            try
            {
                if (File.Exists(file))
                {
                    var t = File.ReadAllText(file).Trim();
                    if (t.Length == 32) return deviceId = t;
                }
                var id = Guid.NewGuid().ToString("N");
                PrefsStore.WriteAtomic(file, System.Text.Encoding.ASCII.GetBytes(id));
                return deviceId = id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return deviceId = Guid.NewGuid().ToString("N");
            }
        }
    }

    internal static void ResetCache() => deviceId = null;
}
