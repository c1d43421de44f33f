using Quorvale.Online;

namespace Quorvale.Platform;

/// <summary>The advert service. Show answers later, on the main thread, through the callback.</summary>
public interface IAdService
{
    bool IsLoaded(AdType type);
    void Show(AdType type, Action<bool> finished);
}

/// <summary>An offline install has no adverts: none is ever loaded, and a show ends at once without a reward.</summary>
public sealed class NoAdsService : IAdService
{
    public bool IsLoaded(AdType type) => false;
    public void Show(AdType type, Action<bool> finished) => finished(false);
}
