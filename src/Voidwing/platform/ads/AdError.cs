namespace Voidwing.Platform;

/// <summary>Why an advert failed to load or show.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int AlreadyShowing = 4;
}
