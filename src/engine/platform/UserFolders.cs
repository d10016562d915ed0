/*
 * Works out the folder paths once, at construction, and derives the preferences and log file paths
 * from them on each read. FromEnvironment prefers a profile, then environment variables, then
 * defaults under the home folder; for documents it also consults the desktop's user-dirs.dirs
 * file. Nothing here creates a folder, so whoever writes must do that.
 */
namespace Bumbalo.Engine.Platform;

/// <summary>
/// Where the game keeps its files: the XDG base directories, or one profile folder for tests and
/// portable use (then settings, data and documents all live inside it).
/// </summary>
public sealed class UserFolders
{
    public const string AppName = "bumbalo";

    public UserFolders(string config, string data, string documents)
    {
        Config = config;
        Data = data;
        Documents = documents;
    }

    public string Config { get; }
    public string Data { get; }
    public string Documents { get; }

    public string PreferencesFile => Path.Combine(Config, "preferences.json");
    public string LogFile => Path.Combine(Data, "bumbalo.log");

    public static UserFolders InProfile(string profile)
    {
        // Made absolute now, so a later change of the working directory does not move the profile.
        string root = Path.GetFullPath(profile);
        return new UserFolders(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "documents"));
    }

    /// <summary>The XDG folders of the current user, or the profile named by BUMBALO_PROFILE.</summary>
    public static UserFolders FromEnvironment()
    {
        string? profile = Environment.GetEnvironmentVariable("BUMBALO_PROFILE");
        if (!string.IsNullOrEmpty(profile)) return InProfile(profile);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = XdgDir("XDG_CONFIG_HOME", Path.Combine(home, ".config"));
        string data = XdgDir("XDG_DATA_HOME", Path.Combine(home, ".local", "share"));
        // Config and data get a subfolder of their own, while documents stays the user's shared
        // folder.
        return new UserFolders(Path.Combine(config, AppName), Path.Combine(data, AppName), DocumentsDir(home));
    }

    private static string XdgDir(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        // XDG says relative values are to be ignored.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
    }

    /// <summary>
    /// The variable wins over user-dirs.dirs, and that file over ~/Documents.
    /// </summary>
    private static string DocumentsDir(string home)
    {
        string? fromEnv = Environment.GetEnvironmentVariable("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrEmpty(fromEnv) && Path.IsPathRooted(fromEnv)) return fromEnv;
        string userDirs = Path.Combine(XdgDir("XDG_CONFIG_HOME", Path.Combine(home, ".config")), "user-dirs.dirs");
        string? named = ReadUserDirs(userDirs, "XDG_DOCUMENTS_DIR", home);
        return named ?? Path.Combine(home, "Documents");
    }

    private static string? ReadUserDirs(string file, string key, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            // The size limit and regular-file check apply here too; a refused file gives null and
            // so the default folder.
            string? text = RegularFile.ReadText(file, FileLimits.Settings, out _);
            if (text == null) return null;
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.Trim();
                // A commented-out entry starts with # and is passed over.
                if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
                // With home /home/me, the entry "$HOME/Papers" in quotes becomes /home/me/Papers.
                string value = line[(key.Length + 1)..].Trim('"').Replace("$HOME", home);
                // The first matching line decides: a relative value there ends the search with
                // null, even if a later line is valid.
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (IOException)
        {
            // Unreadable user-dirs: fall back to ~/Documents.
        }
        return null;
    }
}
