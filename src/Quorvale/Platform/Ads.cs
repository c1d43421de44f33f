using Quorvale.Online;

namespace Quorvale.Platform;

/// <summary>The advert provider. Show answers later, from any thread, through the callback (the ads manager queues it for the frame).</summary>
public interface IAdService
{
    bool IsLoaded(AdType type);
    void Show(AdType type, Action<bool> finished);
}

/// <summary>An install without an advert provider: none is ever loaded, and a show ends at once without a reward.</summary>
public sealed class NoAdsService : IAdService
{
    public bool IsLoaded(AdType type) => false;
    public void Show(AdType type, Action<bool> finished) => finished(false);
}
