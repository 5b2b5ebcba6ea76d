namespace Voidwing.Platform;

/// <summary>What a path names, as far as the store and the log sink care.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    /// <summary>A FIFO, device, socket or anything else that is neither a regular file nor a directory.</summary>
    Special,
}
