using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The settings of the build: the iOS store id, the ad unit ids and pacing, the privacy policy
/// link, the game's own page for rating it, and the board's values a designer tries out (optional;
/// the board's own when absent). They live in content/GameSettings.json and are read-only at run time. Loading checks the
/// whole file, so a broken one stops the program at start with a message naming the fault, rather
/// than an ad request or a button failing later.
/// </summary>
public sealed class GameSettings
{
    public const string DEFAULT_NAME = "GameSettings";
    public const string IOS_APP_ID = "_iosAppId";
    public const string ADS_SETTINGS = "_adsSettings";
    public const string PRIVATE_POLICY_SETTING = "_privatePolicySetting";
    public const string RATE_PAGE_URL = "_ratePageUrl";
    public const string BOARD_SETTINGS = "_boardSettings";

    private const string IosPrimary = "iosPrimaryAdSetting";
    private const string AndroidPrimary = "androidPrimaryAdSetting";
    private const string Pacing = "minAndMaxGameOversBetweenInterstitialAds";
    private const string InterstitialId = "interstitialId";
    private const string PrimaryRewardedId = "primaryRewardedId";
    private const string Enable = "enable";
    private const string Url = "url";
    private const string ContinueRows = "continueDestroyRowCount";

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowDuplicateProperties = false };

    private readonly string _iosAppId;
    private readonly AdsSettings _adsSettings;
    private readonly PrivatePolicySetting _privatePolicySetting;
    private readonly string _ratePageUrl;
    private readonly BoardSettings _boardSettings;

    public GameSettings(string iosAppId, AdsSettings adsSettings, PrivatePolicySetting privatePolicySetting, string ratePageUrl, BoardSettings? boardSettings = null)
    {
        _iosAppId = iosAppId;
        _adsSettings = adsSettings;
        _privatePolicySetting = privatePolicySetting;
        _ratePageUrl = ratePageUrl;
        _boardSettings = boardSettings ?? BoardSettings.Default;
    }

    /// <summary>The content folder of the build, where every host's world finds its assets too.</summary>
    public static string BuildContentDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Loads the settings of the build afresh on every read; nothing is cached.</summary>
    public static GameSettings Default => Load(new Assets(BuildContentDirectory));

    public string IosAppId => _iosAppId;

    public AdsSettings AdsSettings => _adsSettings;

    public PrivatePolicySetting PrivatePolicySetting => _privatePolicySetting;

    /// <summary>The game's own page, where a player of the desktop build rates it.</summary>
    public string RatePageUrl => _ratePageUrl;

    public BoardSettings BoardSettings => _boardSettings;

    public PrimaryAdSetting IosPrimaryAdSetting => _adsSettings.iosPrimaryAdSetting;

    public PrimaryAdSetting AndroidPrimaryAdSetting => _adsSettings.androidPrimaryAdSetting;

    /// <summary>Loads and checks the asset named "GameSettings"; any fault is a <see cref="GameSettingsException"/>.</summary>
    public static GameSettings Load(Assets assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        string path = assets.PathOf(DEFAULT_NAME);
        string text;
        try
        {
            text = assets.LoadText(DEFAULT_NAME);
        }
        catch (FileNotFoundException ex)
        {
            throw new GameSettingsException(path, "it does not exist", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new GameSettingsException(path, $"it cannot be read ({ex.Message})", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Reads settings from JSON text; path only names the source in messages.</summary>
    internal static GameSettings Parse(string json, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new GameSettingsException(path, $"it is not valid JSON ({DescribeJsonError(ex)})", ex);
        }

        using (document)
        {
            var reader = new Reader(path);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw reader.Fail("the top level must be a JSON object");

            string iosAppId = reader.Id(root, IOS_APP_ID, IOS_APP_ID);

            var ads = reader.Object(root, ADS_SETTINGS, ADS_SETTINGS);
            var ios = ReadPrimary(reader, ads, $"{ADS_SETTINGS}.{IosPrimary}", IosPrimary);
            var android = ReadPrimary(reader, ads, $"{ADS_SETTINGS}.{AndroidPrimary}", AndroidPrimary);
            string pacingPath = $"{ADS_SETTINGS}.{Pacing}";
            var pacingElement = reader.Object(ads, Pacing, pacingPath);
            var pacing = new Int2(reader.Int(pacingElement, "x", $"{pacingPath}.x"), reader.Int(pacingElement, "y", $"{pacingPath}.y"));
            if (pacing.X < 0 || pacing.X > pacing.Y)
                throw reader.Fail($"'{pacingPath}' must have 0 <= x <= y, but x is {pacing.X} and y is {pacing.Y}");

            var policy = reader.Object(root, PRIVATE_POLICY_SETTING, PRIVATE_POLICY_SETTING);
            bool enable = reader.Bool(policy, Enable, $"{PRIVATE_POLICY_SETTING}.{Enable}");
            string url = reader.String(policy, Url, $"{PRIVATE_POLICY_SETTING}.{Url}");
            // Only an address the browser can open is accepted while the button is shown.
            if (enable && !Application.IsWebAddress(url, out _))
                throw reader.Fail($"'{PRIVATE_POLICY_SETTING}.{Url}' must be an absolute http or https address without a user name, of at most {Application.MaxAddressLength} characters, while '{Enable}' is true, but it is '{Application.DescribeAddress(url)}'");

            string ratePage = reader.String(root, RATE_PAGE_URL, RATE_PAGE_URL);
            if (!Application.IsWebAddress(ratePage, out _))
                throw reader.Fail($"'{RATE_PAGE_URL}' must be an absolute http or https address without a user name, of at most {Application.MaxAddressLength} characters, but it is '{Application.DescribeAddress(ratePage)}'");

            var board = BoardSettings.Default;
            if (root.TryGetProperty(BOARD_SETTINGS, out _))
            {
                var boardElement = reader.Object(root, BOARD_SETTINGS, BOARD_SETTINGS);
                string rowsPath = $"{BOARD_SETTINGS}.{ContinueRows}";
                int rows = boardElement.TryGetProperty(ContinueRows, out _) ? reader.Int(boardElement, ContinueRows, rowsPath) : board.ContinueDestroyRowCount;
                // A continue must empty at least one row, and the board has no more rows than its height.
                if (rows < 1 || rows > BoardDesign.GridSize.Y)
                    throw reader.Fail($"'{rowsPath}' must be from 1 to {BoardDesign.GridSize.Y}, the rows of the board, but it is {rows}");
                board = new BoardSettings(rows);
            }

            return new GameSettings(iosAppId, new AdsSettings(ios, android, pacing), new PrivatePolicySetting(enable, url), ratePage, board);
        }
    }

    private static PrimaryAdSetting ReadPrimary(Reader reader, JsonElement ads, string path, string name)
    {
        var element = reader.Object(ads, name, path);
        return new PrimaryAdSetting(
            reader.Id(element, InterstitialId, $"{path}.{InterstitialId}"),
            reader.Id(element, PrimaryRewardedId, $"{path}.{PrimaryRewardedId}"));
    }

    // The parser counts lines from 0 and appends its position to the message; people count from 1.
    private static string DescribeJsonError(JsonException ex)
    {
        string message = ex.Message;
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at >= 0) message = message[..at];
        message = message.TrimEnd('.', ' ');
        return ex.LineNumber is { } line ? $"line {line + 1}: {message}" : message;
    }

    /// <summary>Reads typed fields, naming each by its dotted path when it is missing or of the wrong kind.</summary>
    private readonly struct Reader(string path)
    {
        public GameSettingsException Fail(string problem) => new(path, problem);

        public JsonElement Object(JsonElement parent, string name, string fieldPath)
        {
            var e = Field(parent, name, fieldPath);
            return e.ValueKind == JsonValueKind.Object ? e : throw WrongKind(fieldPath, "an object", e);
        }

        public string String(JsonElement parent, string name, string fieldPath)
        {
            var e = Field(parent, name, fieldPath);
            return e.ValueKind == JsonValueKind.String ? e.GetString()! : throw WrongKind(fieldPath, "text", e);
        }

        /// <summary>Text that names something (a store id, an ad unit): blank would be a request for nothing.</summary>
        public string Id(JsonElement parent, string name, string fieldPath)
        {
            string value = String(parent, name, fieldPath);
            return string.IsNullOrWhiteSpace(value) ? throw Fail($"'{fieldPath}' must not be empty") : value;
        }

        public int Int(JsonElement parent, string name, string fieldPath)
        {
            var e = Field(parent, name, fieldPath);
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int value) ? value : throw WrongKind(fieldPath, "a whole number", e);
        }

        public bool Bool(JsonElement parent, string name, string fieldPath)
        {
            var e = Field(parent, name, fieldPath);
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw WrongKind(fieldPath, "true or false", e),
            };
        }

        private JsonElement Field(JsonElement parent, string name, string fieldPath) =>
            parent.TryGetProperty(name, out var e) ? e : throw Fail($"'{fieldPath}' is missing");

        private GameSettingsException WrongKind(string fieldPath, string expected, JsonElement found) =>
            Fail($"'{fieldPath}' must be {expected}, but it is {Describe(found)}");

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "text",
            JsonValueKind.Number => $"the number {e.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            JsonValueKind.Null => "null",
            _ => e.ValueKind.ToString(),
        };
    }
}
