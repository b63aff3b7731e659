using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Shows the best score on a label, as it stands each frame.</summary>
public sealed class BestScoreText : Behaviour
{
    internal Label? _label;

    /// <summary>On the menu: the chosen mode's best, as the menu tells it, rather than the game's.</summary>
    internal MenuPanel? _menu;

    private int _shown = int.MinValue;

    /// <summary>
    /// The best score as the screens show it: the stored one, and never below the score of the game
    /// in play (after the records are reset in a game, its score is the best there is).
    /// </summary>
    public static int Shown()
    {
        var level = LevelManager.Instance;
        if (!level.IsAlive()) return GameManager.BEST_SCORE;
        // Each mode has its own best; a date's best was read as its game started (it is the record's, not a stored number).
        int best = level.Mode switch
        {
            GameMode.Classic => GameManager.BEST_SCORE,
            GameMode.Relaxed => PrefManager.GetInt(GameManager.RELAXED_BEST_SCORE_KEY, 0),
            _ => level.BestBefore,
        };
        // The guided game's score is no score of the player's: the best stays the stored one.
        return level.Guided ? best : Math.Max(best, level.Score);
    }

    // It follows what others change, a frame behind at most: it never moves on its own.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnEnabled() => Translations.Of(World).Changed += OnLanguageChanged;

    protected override void OnDisabled() => Translations.Of(World).Changed -= OnLanguageChanged;

    // "Not played yet" is written again in the new language.
    private void OnLanguageChanged()
    {
        _shown = int.MinValue;
        OnFrameTick();
    }

    protected override void OnFrameTick()
    {
        int best = _menu is not null ? _menu.ShownBest() : Shown();
        if (_label is null || best == _shown) return;
        _shown = best;
        if (best < 0) _label.Text = MenuPanel.NotPlayedText;
        else _label.SetNumber(best);
    }
}
