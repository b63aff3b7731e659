using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The falling block as the designer built it: a rounded body, its number, a white rim that
/// flashes on landing, a glow that fades after doubling, and a small burst of particles on landing.
/// </summary>
public sealed class BlockTemplate : Prefab
{
    public const int BodyOrder = 10;

    private readonly Prefab? _particles;

    public BlockTemplate(Prefab? particles) => _particles = particles;

    public override string Name => "Block";

    protected override void Build(SceneObject root) => Compose(root, _particles);

    /// <summary>Lays out a block on an object; the scene uses it for the preview block too.</summary>
    internal static Block Compose(SceneObject root, Prefab? particles)
    {
        // Every spawn runs this, so its components are made with their own constructors: the
        // generic AddComponent<T>() goes through the runtime's per-type cache, which a garbage
        // collection may drop, and the first spawn after one would pay to build it again.
        var world = root.World;
        float size = BoardDesign.BlockVisualSize;

        // The glow after a doubling lies on the body itself, under the number: a ring round the
        // block would stand out from it as a halo long after the pulse.
        var glowObj = world.CreateObject("DoubleHighlighter", root);
        var glow = glowObj.AddComponent(new SpriteRenderer());
        glow.Size = new Vec2(size, size);
        glow.Roundness = BoardDesign.BlockRoundness;
        glow.Color = Color.White.WithAlpha(Block.GlowAlpha);
        glow.SortingOrder = BodyOrder + 1;
        glowObj.SetActive(false);

        var body = root.AddComponent(new SpriteRenderer());
        body.Size = new Vec2(size, size);
        body.Roundness = BoardDesign.BlockRoundness;
        body.SortingOrder = BodyOrder;

        // The landing flash is a bright rim that bursts out around the body, behind it: the number
        // on the body stays readable through the whole flash.
        var flashObj = world.CreateObject("Highlight", root);
        var flash = flashObj.AddComponent(new SpriteRenderer());
        flash.Size = new Vec2(size * 1.2f, size * 1.2f);
        flash.Roundness = BoardDesign.BlockRoundness;
        flash.Color = Color.White.WithAlpha(0f);
        flash.SortingOrder = BodyOrder - 1;
        flashObj.SetActive(false);

        var textObj = world.CreateObject("Text", root);
        var text = textObj.AddComponent(new TextRenderer());
        text.FontSize = BoardDesign.BlockFontSize;
        text.Color = BoardDesign.BlockText;
        text.SortingOrder = BodyOrder + 2;

        var block = root.AddComponent(new Block());
        block._renderer = body;
        block._text = text;
        block._highlightRenderer = flash;
        block._doubleHighlighter = glowObj;
        block._dropParticles = particles;
        block._colors.AddRange(PlayerSettings.Of(world).BlockColors);
        block._textScaleAndLetterCounts.AddRange(BoardDesign.TextScales);
        return block;
    }
}
