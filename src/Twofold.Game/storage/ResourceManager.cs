using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The stored coin balance and ads switch, and the block colour table of the palette in use.</summary>
public sealed class ResourceManager : Singleton<ResourceManager>
{
    public const string COINS_KEY = "Coins";
    public const string ENABLE_ADS_KEY = "EnableAds";

    // Set by the scene that holds the manager.
    internal Color[] _colors = [];

    /// <summary>Raised with the balance after every write, also when it did not change.</summary>
    public static event Action<int>? CoinsChanged { add => Current.Handlers += value; remove => Current.Handlers -= value; }

    // The event's listeners are the current world's.
    private static Listeners Current => World.RequireCurrent().Part<Listeners>();

    public static int Coins
    {
        get => PrefManager.GetInt(COINS_KEY, 0);
        set
        {
            PrefManager.SetInt(COINS_KEY, value);
            Current.Handlers?.Invoke(value);
        }
    }

    /// <summary>The ads switch, on when nothing is stored. While off, no interstitial is paced or shown.</summary>
    public static bool EnableAds
    {
        get => PrefManager.GetBool(ENABLE_ADS_KEY, true);
        set => PrefManager.SetBool(ENABLE_ADS_KEY, value);
    }

    /// <summary>The live manager's colour table; empty while there is no manager.</summary>
    public static IReadOnlyList<Color> BlockColors => Instance?._colors ?? [];

    // The table is the palette the player chose: a switch on the settings screen holds at once.
    protected override void OnEnabled() => PlayerSettings.Of(World).Changed += FollowPalette;

    protected override void OnDisabled() => PlayerSettings.Of(World).Changed -= FollowPalette;

    private void FollowPalette(string key)
    {
        if (key == PlayerSettings.PALETTE_KEY) _colors = PlayerSettings.Of(World).BlockColors;
    }

    /// <summary>
    /// The colour for a number: k is its base-2 logarithm rounded to the nearest integer (halves
    /// to even), and the entry is (k − 1) modulo the table length. The remainder keeps the sign of
    /// k − 1, so numbers below 2 have no colour and fail, as does an empty table.
    /// </summary>
    public static Color GetColorForValue(int val)
    {
        var colors = BlockColors;
        if (colors.Count == 0) throw new InvalidOperationException("There are no block colours: the ResourceManager is missing or its table is empty.");
        return colors[ColorIndexFor(val, colors.Count)];
    }

    internal static int ColorIndexFor(int val, int colorCount)
    {
        if (val <= 0) throw new ArgumentOutOfRangeException(nameof(val), val, "Only numbers of 2 or more have a colour.");
        int k = (int)Math.Round(Math.Log2(val), MidpointRounding.ToEven);
        int index = (k - 1) % colorCount;
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(val), val, "Only numbers of 2 or more have a colour.");
        return index;
    }

    private sealed class Listeners
    {
        public Action<int>? Handlers;
    }
}
