using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The points of each merge, rising from where it happened ("+16") and fading. A few texts are
/// made once and used again, and their texts are written once per power of two, so a merge
/// shows its points without making anything new.
/// </summary>
public sealed class MergePoints : Behaviour
{
    public const float Seconds = 0.75f;
    public const float Rise = 0.9f;
    public const int Texts = 8;

    internal Board? _board;

    private static readonly string[] PointTexts = MakeTexts();
    private readonly List<Rising> _texts = new();

    protected override void OnCreated()
    {
        for (int i = 0; i < Texts; i++)
        {
            var obj = World.CreateObject("Points", SceneObject);
            var text = obj.AddComponent(new TextRenderer());
            text.FontSize = 0.4f;
            text.Color = UiKit.Gold;
            text.SortingOrder = BlockTemplate.BodyOrder + 20; // over every block
            obj.SetActive(false);
            _texts.Add(new Rising(this, text));
        }
    }

    protected override void OnEnabled()
    {
        if (_board is not null) _board.MergedNumber += Show;
    }

    protected override void OnDisabled()
    {
        if (_board is not null) _board.MergedNumber -= Show;
    }

    private void Show(Block block)
    {
        if (!IsActiveAndEnabled) return;
        Rising? free = null;
        for (int i = 0; i < _texts.Count && free is null; i++)
            if (!_texts[i].Running) free = _texts[i];
        // More merges at once than texts: the oldest gives its text up.
        free ??= Oldest();
        int number = block.Number;
        string text = number > 0 && BitOperations.IsPow2(number) ? PointTexts[BitOperations.Log2((uint)number)] : "+" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var p = block.SceneObject.Position;
        if (free.Begin(text, new Vec3(p.X, p.Y + 0.3f, 0f), World.Time.FrameCount)) StartDetachedRoutine(free);
    }

    private Rising Oldest()
    {
        var oldest = _texts[0];
        for (int i = 1; i < _texts.Count; i++)
            if (_texts[i].Started < oldest.Started) oldest = _texts[i];
        return oldest;
    }

    private static string[] MakeTexts()
    {
        var texts = new string[31];
        for (int k = 0; k < texts.Length; k++) texts[k] = "+" + (1 << k).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>One rising text, stepped as a routine; begun again from the start when reused.</summary>
    private sealed class Rising(MergePoints owner, TextRenderer text) : System.Collections.IEnumerator
    {
        private Vec3 _from;
        private float _elapsed;

        public bool Running { get; private set; }

        public long Started { get; private set; }

        public object? Current => null;

        /// <summary>True when the routine must be started (it was not stepping already).</summary>
        public bool Begin(string points, Vec3 at, long frame)
        {
            text.Text = points;
            _from = at;
            _elapsed = 0f;
            Started = frame;
            text.SceneObject.Position = at;
            text.Color = text.Color.WithAlpha(1f);
            text.SceneObject.SetActive(true);
            if (Running) return false;
            Running = true;
            return true;
        }

        public bool MoveNext()
        {
            if (!owner.IsAlive()) return false;
            _elapsed += owner.World.Time.DeltaTime;
            float t = Math.Clamp(_elapsed / Seconds, 0f, 1f);
            float eased = 1f - (1f - t) * (1f - t);
            // With reduced motion the points fade where they appeared.
            if (!PlayerSettings.Of(owner.World).ReducedMotion) text.SceneObject.Position = _from with { Y = _from.Y + Rise * eased };
            // Fully seen for the first half, then gone by the end.
            text.Color = text.Color.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f);
            if (t < 1f) return true;
            text.SceneObject.SetActive(false);
            Running = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException("A routine runs once and cannot be restarted.");
    }
}
