namespace Kerbdash.Game.Services;

/// <summary>
/// The advertising set-up: the game's identifier at the service, test mode, which client to use and
/// the privacy-policy address. Read from the ads.toml shipped with the game, then from ads.toml in
/// the player's data folder, whose keys win; a bad file or value is reported and the rest is kept.
/// </summary>
public sealed record AdsSettings
{
    public const string FileName = "ads.toml";

    public const string SponsorReel = "sponsor-reel";

    public const string Offline = "offline";

    public string GameId { get; init; } = "";

    public bool TestMode { get; init; }

    public string Provider { get; init; } = SponsorReel;

    public string PrivacyPolicy { get; init; } = "";

    /// <summary>Where the shipped file is, next to the game.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "services", FileName);

    /// <summary>A game identifier is seven decimal digits.</summary>
    public static bool IsValidGameId(string? id) => id is { Length: 7 } && id.All(char.IsAsciiDigit);

    /// <summary>The shipped settings overlaid by the data folder's file; every problem goes to <paramref name="problems"/>.</summary>
    public static AdsSettings Load(string? dataDirectory, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var settings = new AdsSettings();
        settings = settings.Overlay(ShippedPath, problems, required: true);
        if (dataDirectory is not null)
            settings = settings.Overlay(Path.Combine(dataDirectory, FileName), problems, required: false);
        return settings;
    }

    /// <summary>These settings with the keys of one file applied; a file that cannot be read changes nothing.</summary>
    public AdsSettings Overlay(string path, List<string> problems, bool required)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (!File.Exists(path))
        {
            if (required) problems.Add($"{path} is missing: no game identifier for the advertising service");
            return this;
        }
        return SettingsFile.ReadText(path, problems) is { } text ? Apply(text, path, problems) : this;
    }

    /// <summary>These settings with the keys of <paramref name="text"/> (TOML) applied.</summary>
    public AdsSettings Apply(string text, string where, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (SettingsFile.Parse(text, where, problems) is not { } table)
            return this;
        var result = this;
        foreach (var (key, value) in table)
        {
            switch (key)
            {
                case "game_id" when value is string id && IsValidGameId(id):
                    result = result with { GameId = id };
                    break;
                case "game_id":
                    problems.Add($"{where}: game_id must be seven digits in quotes, not {value}");
                    break;
                case "test_mode" when value is bool test:
                    result = result with { TestMode = test };
                    break;
                case "test_mode":
                    problems.Add($"{where}: test_mode must be true or false, not {value}");
                    break;
                case "provider" when value is SponsorReel or Offline:
                    result = result with { Provider = (string)value };
                    break;
                case "provider":
                    problems.Add($"{where}: provider must be \"{SponsorReel}\" or \"{Offline}\", not {value}");
                    break;
                case "privacy_policy" when value is string address && PrivacyLink.IsWebAddress(address):
                    result = result with { PrivacyPolicy = address };
                    break;
                case "privacy_policy":
                    problems.Add($"{where}: privacy_policy must be an http or https address, not {value}");
                    break;
                default:
                    problems.Add($"{where}: unknown key '{key}' (known: game_id, test_mode, provider, privacy_policy)");
                    break;
            }
        }
        return result;
    }
}
