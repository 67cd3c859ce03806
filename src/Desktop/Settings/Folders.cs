namespace Duskvane.Desktop.Settings;

/// <summary>
/// Where the game keeps its files, after the XDG base directories: settings in
/// the config folder, the preference store and screenshots in the data folder,
/// logs in the state folder. A variable that is unset, empty or not an absolute
/// path falls back to the usual folder under the home directory.
/// </summary>
internal sealed record Folders(string Config, string Data, string Logs)
{
    public const string AppName = "duskvane";

    public string SettingsFile => Path.Combine(Config, "settings.json");

    public static Folders FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var home = getVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }
        string BaseFolder(string variable, params string[] fallback)
        {
            var value = getVariable(variable);
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine([home, .. fallback]);
        }
        return new Folders(
            Path.Combine(BaseFolder("XDG_CONFIG_HOME", ".config"), AppName),
            Path.Combine(BaseFolder("XDG_DATA_HOME", ".local", "share"), AppName),
            Path.Combine(BaseFolder("XDG_STATE_HOME", ".local", "state"), AppName, "logs"));
    }
}
