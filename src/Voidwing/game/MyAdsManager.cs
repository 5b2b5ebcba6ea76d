using Voidwing.Platform;

/// <summary>Placeholder component of the advert set-up; it does nothing.</summary>
public class MyAdsManager : Component
{
}
