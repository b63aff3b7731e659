namespace Twofold.Engine;

/// <summary>What a path names, as seen without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,

    /// <summary>A FIFO, socket or device: opening one can hang or read for ever.</summary>
    Other,
}
