namespace Voidwing.Platform;

/// <summary>A full-screen transition advert.</summary>
public interface IInterstitialAd : IAdvert
{
}
