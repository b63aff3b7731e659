using System.Collections;
using System.Globalization;
using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One numbered tile: a coloured body with the number on it. Writing <see cref="Number"/> shows
/// the number, recolours the body by the number's power of two and scales the text to its length.
/// Its two animations (the doubling pulse and the landing flash) run on the board's runner.
/// </summary>
public sealed class Block : Behaviour
{
    // Set by the template (or the scene, for the preview block).
    internal TextRenderer? _text;
    internal SpriteRenderer? _renderer;
    internal List<Color> _colors = new();
    internal List<TextScaleAndLetterCount> _textScaleAndLetterCounts = new();
    internal SpriteRenderer? _highlightRenderer;
    internal Prefab? _dropParticles;
    internal SceneObject? _doubleHighlighter;

    private int _number;
    private bool _beneath;

    // Waits carry only their length and are never changed: one of each serves every block.
    private static readonly WaitForSeconds FlashHold = new(0.05f);

    /// <summary>How far the body goes towards white in the doubling pulse: a flash, with the number still readable on it.</summary>
    internal const float PulseWhiteness = 0.4f;

    /// <summary>
    /// The glow after a doubling, a white wash on the body, starts this bright (half the pulse's
    /// whiteness, so the pulse's way back runs on into it) and fades out over its half second.
    /// </summary>
    internal const float GlowAlpha = 0.2f;

    // Decimal texts of the powers of two, made once: doubling a number costs no new string.
    private static readonly string[] PowerTexts = MakePowerTexts();

    public int Number
    {
        get => _number;
        set
        {
            _number = value;
            Text.Text = value > 0 && BitOperations.IsPow2(value) ? PowerTexts[BitOperations.Log2((uint)value)] : value.ToString(CultureInfo.InvariantCulture);
            Body.Color = _colors[ColorIndexFor(value, _colors.Count)];
            ApplyTextScale();
        }
    }

    /// <summary>The cell the block lies in; none until it first lands. Emptying the cell leaves it as it was.</summary>
    public GridHolder? Holder { get; set; }

    /// <summary>The board's mark for a merge scan that has yet to examine this block.</summary>
    internal int ScanMark { get; set; }

    /// <summary>Edge length in world units, set by the board when it spawns the block; places the landing particles.</summary>
    public float Size { get; set; }

    public IReadOnlyList<Color> Colors => _colors;

    public SpriteRenderer Renderer => Body;

    private TextRenderer Text => _text ?? throw new InvalidOperationException($"Block '{Name}' has no text.");

    private SpriteRenderer Body => _renderer ?? throw new InvalidOperationException($"Block '{Name}' has no body sprite.");

    private bool Gone => !this.IsAlive();

    /// <summary>
    /// (k − 1) modulo the number of colours, k being the number's power of two, with C#'s remainder
    /// taking the sign of k − 1: 2 takes entry 0, and so does 1 (k − 1 = −1 is no entry, so it fails).
    /// </summary>
    internal static int ColorIndexFor(int value, int colorCount)
    {
        if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A block's number must be a power of two, 2 or more.");
        if (colorCount == 0) throw new ArgumentOutOfRangeException(nameof(colorCount), "The block has no colours.");
        int k = BitOperations.Log2((uint)value);
        int index = (k - 1) % colorCount;
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A block's number must be a power of two, 2 or more.");
        return index;
    }

    /// <summary>
    /// Draws the whole block, number and all, beneath every other block: a block that slides into
    /// another in a merge passes under it, so two numbers never show on top of each other.
    /// </summary>
    internal void DrawBeneathOtherBlocks()
    {
        if (_beneath) return;
        _beneath = true;
        Lower(SceneObject);
    }

    /// <summary>Fades the number alone (1 shows it, 0 hides it), leaving the body as it is.</summary>
    internal void SetNumberAlpha(float alpha) => Text.Color = Text.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));

    internal void SetBodyAlpha(float alpha) => Body.Color = Body.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));

    private static void Lower(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r) r.SortingOrder -= BoardDesign.BeneathOrderDrop;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Lower(children[i]);
    }

    private static string[] MakePowerTexts()
    {
        var texts = new string[31];
        for (int k = 0; k < texts.Length; k++) texts[k] = (1 << k).ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private void ApplyTextScale()
    {
        int length = Text.Text.Length;
        int position = _textScaleAndLetterCounts.Count;
        for (int i = 0; i < _textScaleAndLetterCounts.Count; i++)
        {
            if (_textScaleAndLetterCounts[i].letterCount > length) { position = i; break; }
        }
        if (position == 0) throw new ArgumentOutOfRangeException(nameof(_textScaleAndLetterCounts), $"No text scale covers {length} characters.");
        float s = _textScaleAndLetterCounts[position - 1].textScale;
        Text.SceneObject.LocalScale = new Vec3(s, s, s);
    }

    /// <summary>
    /// The doubling pulse: grows by a tenth while it lightens, doubles the number, shrinks back while
    /// taking the new colour, then shows the highlighter fading out over half a second.
    /// </summary>
    public IEnumerator DoubleTheNumberWithAnim(float speed) => DoubleTheNumberWithAnim(speed, null);

    /// <summary>The doubling pulse, taken from (and given back to, once it ends) a pool the caller keeps.</summary>
    internal Pulse DoubleTheNumberWithAnim(float speed, Stack<Pulse>? pool) =>
        (pool is { Count: > 0 } ? pool.Pop() : new Pulse(pool)).Begin(this, speed);

    /// <summary>The landing flash: the highlight fades in and out, with a small burst at the block's foot.</summary>
    public IEnumerator DropAnim() => DropAnim(null);

    /// <summary>The landing flash, taken from (and given back to, once it ends) a pool the caller keeps.</summary>
    internal IEnumerator DropAnim(Stack<Flash>? pool, List<ParticleBurst>? bursts = null) =>
        (pool is { Count: > 0 } ? pool.Pop() : new Flash(pool)).Begin(this, bursts);

    /// <summary>The doubling pulse step by step, made once and used again by whoever keeps its pool.</summary>
    internal sealed class Pulse : ReusableStep<Pulse>
    {
        private readonly TweenRoutine _tween = new(0f, 1f, null, null, null, 1f, byAngle: false);
        private readonly Action<float> _grow;
        private readonly Action<float> _shrink;
        private readonly Action<float> _fadeGlow;
        private SpriteRenderer? _glow;
        private Block _block = null!;
        private float _speed;
        private bool _doubled;
        private float _startScale;
        private float _targetScale;
        private Color _startColor;

        public Pulse(Stack<Pulse>? pool)
            : base(pool)
        {
            _grow = Grow;
            _shrink = Shrink;
            _fadeGlow = FadeGlow;
        }

        public Pulse Begin(Block block, float speed)
        {
            _block = block;
            _speed = speed;
            _doubled = false;
            Restart();
            return this;
        }

        /// <summary>
        /// Doubles the number now unless this pulse already has: a merge whose slide ends within
        /// one long frame (a hitch) still hands on the doubled number, whatever the pulse's way.
        /// </summary>
        internal void DoubleNow(Block block)
        {
            if (_doubled || _block != block || block.Gone) return;
            _doubled = true;
            block.Number *= 2;
            // The new number's own colour: doubled early by a long frame, the rest of the growth
            // lightens it instead of the old one, and the shrink ends on it either way.
            _startColor = block.Body.Color;
        }

        protected override bool Step()
        {
            var block = _block;
            switch (State)
            {
                case 0:
                    _startScale = block.SceneObject.LocalScale.X;
                    _startColor = block.Body.Color;
                    _targetScale = _startScale * 1.1f;
                    return Yield(1, _tween.Restart(0f, 1f, _grow, 2f * _speed));
                case 1:
                    if (block.Gone) return End();
                    // The new number's own colour (taken when it doubled) is where the shrink ends.
                    DoubleNow(block);
                    return Yield(2, _tween.Restart(0f, 1f, _shrink, 2f * _speed));
                case 2:
                    if (block.Gone) return End();
                    block._doubleHighlighter?.SetActive(true);
                    // The glow fades over its half second, so it never lingers as a ring round the block.
                    _glow = block._doubleHighlighter?.GetComponent<SpriteRenderer>();
                    return Yield(3, _tween.Restart(0f, 1f, _fadeGlow, 2f));
                case 3:
                    if (block.Gone) return End();
                    block._doubleHighlighter?.SetActive(false);
                    return End();
                default:
                    return false;
            }
        }

        protected override void Clear()
        {
            _block = null!;
            _glow = null;
        }

        private void FadeGlow(float n)
        {
            if (_block.Gone || _glow is not { } glow) return;
            float left = 1f - n;
            glow.Color = glow.Color.WithAlpha(GlowAlpha * left * left);
        }

        private void Grow(float n)
        {
            var block = _block;
            if (block.Gone) return;
            if (!PlayerSettings.Of(block.World).ReducedMotion) block.SetUniformScale(_startScale + (_targetScale - _startScale) * n);
            block.Body.Color = Color.Lerp(_startColor, Color.White, PulseWhiteness * n);
        }

        private void Shrink(float n)
        {
            var block = _block;
            if (block.Gone) return;
            if (!PlayerSettings.Of(block.World).ReducedMotion) block.SetUniformScale(_targetScale + (_startScale - _targetScale) * n);
            block.Body.Color = Color.Lerp(Color.Lerp(_startColor, Color.White, PulseWhiteness), _startColor, n);
        }
    }

    /// <summary>The landing flash step by step, made once and used again by whoever keeps its pool.</summary>
    internal sealed class Flash : ReusableStep<Flash>
    {
        private readonly TweenRoutine _tween = new(0f, 1f, null, null, null, 1f, byAngle: false);
        private readonly Action<float> _fadeIn;
        private readonly Action<float> _fadeOut;
        private Block _block = null!;
        private SpriteRenderer? _flash;

        public Flash(Stack<Flash>? pool)
            : base(pool)
        {
            _fadeIn = FadeIn;
            _fadeOut = FadeOut;
        }

        private List<ParticleBurst>? _bursts;

        public Flash Begin(Block block, List<ParticleBurst>? bursts)
        {
            _block = block;
            _bursts = bursts;
            Restart();
            return this;
        }

        protected override bool Step()
        {
            var block = _block;
            switch (State)
            {
                case 0:
                    _flash = block._highlightRenderer;
                    _flash?.SceneObject.SetActive(true);
                    // No sparks for a player who asked for less motion.
                    if (block._dropParticles is not null && !PlayerSettings.Of(block.World).ReducedMotion)
                    {
                        var p = block.SceneObject.Position;
                        Burst(block, p.WithY(p.Y - block.Size * 0.9f * 0.5f));
                    }
                    return Yield(1, _tween.Restart(0f, 1f, _fadeIn, 10f));
                case 1:
                    if (block.Gone) return End();
                    return Yield(2, FlashHold);
                case 2:
                    if (block.Gone) return End();
                    return Yield(3, _tween.Restart(0f, 1f, _fadeOut, 10f));
                case 3:
                    if (block.Gone) return End();
                    _flash?.SceneObject.SetActive(false);
                    return End();
                default:
                    return false;
            }
        }

        // The sparks at the block's foot: a resting burst of the caller's fired again when there
        // is one, else a new one from the block's template, kept for reuse when the caller keeps them.
        private void Burst(Block block, Vec3 at)
        {
            var bursts = _bursts;
            if (bursts is not null)
            {
                for (int i = bursts.Count - 1; i >= 0; i--)
                {
                    var resting = bursts[i];
                    if (!resting.IsAlive()) { bursts.RemoveAt(i); continue; }
                    if (!resting.IsResting) continue;
                    resting.Refire(at);
                    return;
                }
            }
            var burst = block._dropParticles!.Instantiate(block.World, at).GetComponent<ParticleBurst>();
            if (bursts is not null && burst is not null)
            {
                burst.KeepWhenDone = true;
                bursts.Add(burst);
            }
        }

        protected override void Clear()
        {
            _block = null!;
            _flash = null;
            _bursts = null;
        }

        private void FadeIn(float n)
        {
            var flash = _flash;
            if (_block.Gone || flash is null) return;
            flash.Color = flash.Color.WithAlpha(n);
        }

        private void FadeOut(float n)
        {
            var flash = _flash;
            if (_block.Gone || flash is null) return;
            flash.Color = flash.Color.WithAlpha(1f - n);
        }
    }

    private void SetUniformScale(float s) => SceneObject.LocalScale = new Vec3(s, s, s);
}
