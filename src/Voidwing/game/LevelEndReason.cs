/// <summary>Why a level ended.</summary>
public enum LevelEndReason
{
    /// <summary>Not ended.</summary>
    None,

    /// <summary>Every enemy was destroyed.</summary>
    Cleared,

    /// <summary>The player's ship was destroyed.</summary>
    Destroyed,

    /// <summary>The timer ran out.</summary>
    Timeout,
}
