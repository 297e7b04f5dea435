using System.Text.Json;
using Korvel.Engine.Logging;

namespace Korvel.Services;

/// <summary>
/// The game's configuration: the web addresses it may open or read and the switches a player or a
/// packager may set. It is read from "config.json" in the data folder; a missing file gives the
/// defaults, a broken one is logged and gives the defaults too. An empty address means "none": the
/// button that would open it does nothing but say so in the log.
/// </summary>
public sealed record GameConfiguration
{
    public const string FILE_NAME = "config.json";

    /// <summary>The store page, completed with <see cref="PackageIdentifier"/> when opened.</summary>
    public string StorePageAddress { get; init; } = "";

    /// <summary>The application's package identifier.</summary>
    public string PackageIdentifier { get; init; } = "korvel";

    /// <summary>The privacy policy page of the consent panel.</summary>
    public string PrivacyPolicyAddress { get; init; } = "";

    /// <summary>The folder address that holds the remote values file; empty: no fetch.</summary>
    public string RemoteValuesAddress { get; init; } = "";

    /// <summary>Whether the game's own full-window cards stand in for interstitials.</summary>
    public bool HouseCards { get; init; } = true;

    /// <summary>Addresses of the social buttons, by the button's name.</summary>
    public IReadOnlyDictionary<string, string> SocialLinks { get; init; } = new Dictionary<string, string>();

    /// <summary>The configuration of the running game; the defaults until the host sets one.</summary>
    public static GameConfiguration Current { get; internal set; } = new();

    internal static void ResetStatics() => Current = new GameConfiguration();

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the configuration file of a data folder; never throws.</summary>
    public static GameConfiguration LoadFrom(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FILE_NAME);
        if (!File.Exists(path)) return new GameConfiguration();
        try
        {
            var read = JsonSerializer.Deserialize<GameConfiguration>(File.ReadAllText(path), Json);
            if (read != null)
            {
                Log.Info($"Configuration read from \"{path}\"");
                return read with { SocialLinks = read.SocialLinks ?? new Dictionary<string, string>() };
            }
            Log.Warning($"Configuration \"{path}\" is empty; using the defaults");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Configuration \"{path}\" cannot be read ({e.Message}); using the defaults");
        }
        return new GameConfiguration();
    }
}
