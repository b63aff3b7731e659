using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Tests;

public sealed class SettingsTests : IDisposable
{
    private const string Valid = """
        {
          "_iosAppId": "6470000000",
          "_adsSettings": {
            "iosPrimaryAdSetting": { "interstitialId": "test-i-ios", "primaryRewardedId": "test-r-ios" },
            "androidPrimaryAdSetting": { "interstitialId": "test-i-android", "primaryRewardedId": "test-r-android" },
            "minAndMaxGameOversBetweenInterstitialAds": { "x": 2, "y": 4 }
          },
          "_privatePolicySetting": { "enable": true, "url": "https://twofold.game/privacy" },
          "_ratePageUrl": "https://twofold.game/rate"
        }
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FilePath => Path.Combine(_dir, "GameSettings.json");

    [Fact]
    public void The_shipped_settings_load_from_the_build_and_from_a_world()
    {
        var settings = GameSettings.Default;
        var fromWorld = GameSettings.Load(new TestHost().World.Assets);

        Assert.Equal(settings.AdsSettings, fromWorld.AdsSettings);
        Assert.Equal(new Int2(2, 4), settings.AdsSettings.minAndMaxGameOversBetweenInterstitialAds);
        Assert.True(settings.PrivatePolicySetting.enable);
        Assert.StartsWith("https://", settings.PrivatePolicySetting.url);
        Assert.False(string.IsNullOrWhiteSpace(settings.IosAppId));
        // The build carries test ad units only.
        Assert.All(new[] { settings.IosPrimaryAdSetting, settings.AndroidPrimaryAdSetting },
            p => Assert.All(new[] { p.interstitialId, p.primaryRewardedId }, id => Assert.StartsWith("test-", id)));
    }

    [Fact]
    public void A_world_reads_the_settings_from_its_own_content_folder_not_the_build_folder()
    {
        File.WriteAllText(FilePath, Valid.Replace("6470000000", "6479999999", StringComparison.Ordinal));
        var host = new HeadlessHost(new WorldOptions { ContentDirectory = _dir });

        var s = GameSettings.Load(host.World.Assets);

        Assert.Equal("6479999999", s.IosAppId);
        Assert.NotEqual(s.IosAppId, GameSettings.Default.IosAppId);
    }

    [Fact]
    public void Every_field_is_read_under_its_own_name()
    {
        File.WriteAllText(FilePath, Valid);
        var s = GameSettings.Load(new Assets(_dir));

        Assert.Equal("6470000000", s.IosAppId);
        Assert.Equal(new PrimaryAdSetting("test-i-ios", "test-r-ios"), s.IosPrimaryAdSetting);
        Assert.Equal(new PrimaryAdSetting("test-i-android", "test-r-android"), s.AndroidPrimaryAdSetting);
        Assert.Equal(new PrivatePolicySetting(true, "https://twofold.game/privacy"), s.PrivatePolicySetting);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ \"_iosAppId\": ", "not valid JSON")]
    [InlineData("{\n  \"_iosAppId\": \"1\",\n  \"_adsSettings\": ]\n}", "not valid JSON (line 3: ']' is an invalid start of a value).")] // the line as an editor counts it, and no more
    [InlineData("[]", "the top level must be a JSON object")]
    [InlineData("{ \"_iosAppId\": \"1\", \"_iosAppId\": \"2\" }", "not valid JSON")]
    public void A_missing_or_unreadable_file_fails_naming_the_file(string? content, string problem)
    {
        if (content is not null) File.WriteAllText(FilePath, content);
        AssertFails(problem);
    }

    [Theory]
    [InlineData("_iosAppId", null, "'_iosAppId' is missing")]
    [InlineData("_iosAppId", "123", "'_iosAppId' must be text, but it is the number 123")]
    [InlineData("_iosAppId", "{}", "'_iosAppId' must be text, but it is an object")]
    [InlineData("_iosAppId", "[\"1\"]", "'_iosAppId' must be text, but it is a list")]
    [InlineData("_iosAppId", "true", "'_iosAppId' must be text, but it is true or false")]
    [InlineData("_iosAppId", "\" \"", "'_iosAppId' must not be empty")]
    [InlineData("_adsSettings", "\"ads\"", "'_adsSettings' must be an object, but it is text")]
    [InlineData("_adsSettings.androidPrimaryAdSetting.interstitialId", null, "'_adsSettings.androidPrimaryAdSetting.interstitialId' is missing")]
    [InlineData("_adsSettings.iosPrimaryAdSetting.primaryRewardedId", "null", "'_adsSettings.iosPrimaryAdSetting.primaryRewardedId' must be text, but it is null")]
    [InlineData("_adsSettings.minAndMaxGameOversBetweenInterstitialAds.x", "\"2\"", "'_adsSettings.minAndMaxGameOversBetweenInterstitialAds.x' must be a whole number")]
    [InlineData("_adsSettings.minAndMaxGameOversBetweenInterstitialAds.y", "4.5", "'_adsSettings.minAndMaxGameOversBetweenInterstitialAds.y' must be a whole number")]
    [InlineData("_adsSettings.minAndMaxGameOversBetweenInterstitialAds.x", "5", "must have 0 <= x <= y, but x is 5 and y is 4")]
    [InlineData("_adsSettings.minAndMaxGameOversBetweenInterstitialAds.x", "-1", "must have 0 <= x <= y, but x is -1 and y is 4")]
    [InlineData("_privatePolicySetting.enable", "\"yes\"", "'_privatePolicySetting.enable' must be true or false")]
    [InlineData("_privatePolicySetting.url", "7", "'_privatePolicySetting.url' must be text, but it is the number 7")]
    [InlineData("_privatePolicySetting.url", "\"ftp://twofold.game/privacy\"", "must be an absolute http or https address")]
    [InlineData("_privatePolicySetting.url", "\"twofold.game/privacy\"", "must be an absolute http or https address")]
    [InlineData("_boardSettings", "[]", "'_boardSettings' must be an object, but it is a list")]
    [InlineData("_boardSettings", "{ \"continueDestroyRowCount\": 0 }", "'_boardSettings.continueDestroyRowCount' must be from 1 to 8, the rows of the board, but it is 0")]
    [InlineData("_boardSettings", "{ \"continueDestroyRowCount\": 9 }", "must be from 1 to 8, the rows of the board, but it is 9")]
    [InlineData("_boardSettings", "{ \"continueDestroyRowCount\": \"3\" }", "'_boardSettings.continueDestroyRowCount' must be a whole number")]
    public void A_broken_field_fails_naming_the_file_and_the_field(string field, string? json, string problem)
    {
        WriteValidWith(field, json);
        AssertFails(problem);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(0, 5)]
    public void Ad_pacing_may_start_at_zero_and_may_have_equal_ends(int x, int y)
    {
        var root = JsonNode.Parse(Valid)!;
        root["_adsSettings"]!["minAndMaxGameOversBetweenInterstitialAds"] = new JsonObject { ["x"] = x, ["y"] = y };
        File.WriteAllText(FilePath, root.ToJsonString());

        Assert.Equal(new Int2(x, y), GameSettings.Load(new Assets(_dir)).AdsSettings.minAndMaxGameOversBetweenInterstitialAds);
    }

    [Theory]
    [InlineData(null, 2)]
    [InlineData("{ }", 2)]
    [InlineData("{ \"continueDestroyRowCount\": 3 }", 3)]
    public void The_rows_a_continue_empties_come_from_the_settings_and_else_from_the_board(string? board, int rows)
    {
        WriteValidWith("_boardSettings", board);
        Assert.Equal(rows, GameSettings.Load(new Assets(_dir)).BoardSettings.ContinueDestroyRowCount);

        var world = new HeadlessHost(new WorldOptions { ContentDirectory = _dir }).World;
        Board? built = null;
        world.Build(() => built = MainScene.BuildBoard(world).Board);
        Assert.Equal(rows, built!._continueDestroyRowCount);
    }

    [Fact]
    public void With_the_policy_button_off_its_address_is_not_checked()
    {
        WriteValidWith("_privatePolicySetting.enable", "false");
        var root = JsonNode.Parse(File.ReadAllText(FilePath))!;
        root["_privatePolicySetting"]!["url"] = "";
        File.WriteAllText(FilePath, root.ToJsonString());

        Assert.Equal(new PrivatePolicySetting(false, ""), GameSettings.Load(new Assets(_dir)).PrivatePolicySetting);
    }

    /// <summary>Writes the valid settings with one field replaced by raw JSON, or removed when json is null.</summary>
    [Theory]
    [InlineData("larger than 1 MB")]
    [InlineData("symlink to /dev/zero")]
    [InlineData("FIFO")]
    [InlineData("folder")]
    public async Task A_settings_file_is_read_only_when_it_is_a_regular_file_of_at_most_1_MB(string odd)
    {
        switch (odd)
        {
            case "larger than 1 MB":
                File.WriteAllText(FilePath, Valid + new string(' ', Assets.MaxAssetBytes));
                break;
            case "symlink to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "FIFO":
                using (var mkfifo = System.Diagnostics.Process.Start("/usr/bin/mkfifo", FilePath)) await mkfifo.WaitForExitAsync();
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
        }

        // A guard against hanging or reading for ever, not a speed check.
        var ex = await Assert.ThrowsAsync<GameSettingsException>(
            () => Task.Run(() => GameSettings.Load(new Assets(_dir))).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains("cannot be read", ex.Message);
        Assert.Contains(odd == "larger than 1 MB" ? "bytes" : "not a regular file", ex.Message);
    }

    [Fact]
    public void A_settings_file_of_exactly_1_MB_and_one_reached_through_a_link_are_read()
    {
        string padded = Valid + new string(' ', Assets.MaxAssetBytes - System.Text.Encoding.UTF8.GetByteCount(Valid));
        string real = Path.Combine(_dir, "real.json");
        File.WriteAllText(real, padded);
        File.CreateSymbolicLink(FilePath, real);
        Assert.Equal("6470000000", GameSettings.Load(new Assets(_dir)).IosAppId);
    }

    [Fact]
    public void A_policy_address_with_a_password_is_refused_without_showing_it_and_control_characters_are_escaped()
    {
        WriteValidWith("_privatePolicySetting.url", "\"https://admin:hunter2@twofold.game/privacy\"");
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Load(new Assets(_dir)));
        Assert.DoesNotContain("hunter2", ex.Message);
        Assert.Contains("https://***@twofold.game/privacy", ex.Message);

        WriteValidWith("_privatePolicySetting.url", "\"https://twofold.game/\\n\\u001b[2Jprivacy\"");
        ex = Assert.Throws<GameSettingsException>(() => GameSettings.Load(new Assets(_dir)));
        Assert.Contains("https://twofold.game/\\n\\e[2Jprivacy", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    private void WriteValidWith(string field, string? json)
    {
        var root = JsonNode.Parse(Valid)!.AsObject();
        string[] parts = field.Split('.');
        var parent = root;
        foreach (var part in parts[..^1]) parent = parent[part]!.AsObject();
        if (json is null) parent.Remove(parts[^1]);
        else parent[parts[^1]] = JsonNode.Parse(json);
        File.WriteAllText(FilePath, root.ToJsonString());
    }

    private void AssertFails(string problem)
    {
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Load(new Assets(_dir)));
        Assert.Contains(FilePath, ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.Equal(FilePath, ex.Path);
    }
}
