namespace Twofold.Game;

/// <summary>One merge: the survivor stays and doubles; the other slides into it and goes.</summary>
public readonly record struct BlockMergeData(Block FirstBlock, Block SecondBlock);
