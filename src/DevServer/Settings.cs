/*
 * Turns the configuration into one settings record and picks the folders when none are set.
 * DevServerSettings.From reads the values, parses the fault rules and falls back to
 * DefaultCatalogue and DataFolders.Default for blank folders. OpenDefaults supplies the shipped
 * values as a configuration source, so that source must be added before From is called.
 */
using System.Reflection;

namespace Quillon.DevServer;

/// <summary>The server's settings, read from configuration (see README.md).</summary>
internal sealed record DevServerSettings(
    string CatalogueFolder,
    string DataFolder,
    string Secret,
    int RequestLogSize,
    IReadOnlyList<FaultRule> Faults)
{
    public const string SecretKey = "MuseumApi:Secret";
    public const string CatalogueKey = "DevServer:CatalogueFolder";
    public const string SampleCatalogueKey = "DevServer:SampleCatalogueFolder";
    public const string DataKey = "DevServer:DataFolder";
    public const string PortKey = "DevServer:Port";
    public const string RequestLogSizeKey = "DevServer:RequestLogSize";
    public const string FaultsSection = "Faults";
    public const int DefaultPort = 5443;

    /// <summary>
    /// Must equal the name the file is embedded under, or OpenDefaults throws.
    /// </summary>
    const string DefaultsResource = "Quillon.DevServer.appsettings.json";

    /// <summary>The shipped appsettings.json, carried inside the assembly.</summary>
    public static Stream OpenDefaults() =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream(DefaultsResource)
        ?? throw new InvalidOperationException($"Missing resource {DefaultsResource}.");

    /// <summary>
    /// Throws InvalidOperationException when the secret is missing, which the start-up code reports
    /// as a message with exit code 2.
    /// </summary>
    public static DevServerSettings From(IConfiguration config)
    {
        string secret = config[SecretKey];
        if (string.IsNullOrEmpty(secret))
            throw new InvalidOperationException($"No shared secret: set {SecretKey}.");
        string catalogue = config[CatalogueKey];
        string data = config[DataKey];
        var faults = new List<FaultRule>();
        // Each child is one rule: its key and value go to FaultRule.Parse. A blank value is
        // skipped, so a later source can switch off a rule from an earlier one by setting the same
        // key to nothing.
        foreach (var entry in config.GetSection(FaultsSection).GetChildren())
            if (!string.IsNullOrWhiteSpace(entry.Value))
                faults.Add(FaultRule.Parse(entry.Key, entry.Value));
        // A folder that is set becomes absolute against the current directory, so a later change
        // of that directory does not move it.
        return new DevServerSettings(
            string.IsNullOrWhiteSpace(catalogue) ? DefaultCatalogue(config[SampleCatalogueKey]) : Path.GetFullPath(catalogue),
            string.IsNullOrWhiteSpace(data) ? DataFolders.Default(Environment.GetEnvironmentVariable) : Path.GetFullPath(data),
            secret,
            config.GetValue(RequestLogSizeKey, 200),
            faults);
    }

    /// <summary>
    /// With no catalogue folder set: the generated sample catalogue when it is complete (the given
    /// folder, else &lt;repo&gt;/out/catalogue), otherwise the small one shipped beside the assembly.
    /// </summary>
    public static string DefaultCatalogue(string sampleFolder)
    {
        string sample = string.IsNullOrWhiteSpace(sampleFolder) ? Generator.SampleCatalogue.DefaultFolder() : Path.GetFullPath(sampleFolder);
        // An incomplete sample folder is passed over without an error, even when it was named in
        // the settings.
        return Generator.SampleCatalogue.IsComplete(sample) ? sample : Catalogue.DefaultFolder;
    }

    // The secret is left out so the settings can be logged.
    public override string ToString() =>
        $"catalogue {CatalogueFolder}, data {DataFolder}, faults [{string.Join(", ", Faults.Select(f => f.Path + "=" + f.Describe()))}]";
}

internal static class DataFolders
{
    public const string Vendor = "Tarnwell";
    public const string Product = "Quillon-DevServer";

    /// <summary>$XDG_DATA_HOME/Tarnwell/Quillon-DevServer, else ~/.local/share/... (LocalAppData on Windows).</summary>
    public static string Default(Func<string, string> environment)
    {
        // A value that is not rooted counts as unset. Without a usable one, and not on Windows, a
        // HOME of /home/dev gives /home/dev/.local/share, to which the Vendor and Product folders
        // are added.
        string xdg = environment("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            root = xdg;
        else if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else
        {
            string home = environment("HOME");
            if (string.IsNullOrEmpty(home))
                home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, Vendor, Product);
    }
}
