using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Shows the stored best score on a label, as it stands each frame.</summary>
public sealed class BestScoreText : Behaviour
{
    internal Label? _label;

    private int _shown = int.MinValue;

    // It follows what others change, a frame behind at most: it never moves on its own.
    protected override double NextChangeAt => OnlyOnInput;

    protected override void OnFrameTick()
    {
        int best = GameManager.BEST_SCORE;
        if (_label is null || best == _shown) return;
        _shown = best;
        _label.SetNumber(best);
    }
}
