namespace Gloam.Game.Services;

/// <summary>Where an ad is asked for; the value names are also sent to analytics.</summary>
public enum AdPlacement
{
    Undefined = 0,
    PersonalityTest = 1,
    MainGame = 2,
    Stories = 3,
    MainGameChapterBlock = 4,
}

/// <summary>
/// Anything that waits for an ad. Exactly one of the two is called per request, and always soon:
/// an ad never blocks the game.
/// </summary>
public interface IShowAd
{
    /// <summary>The ad was shown and closed, or none was needed: go on.</summary>
    void OnAdComplete();

    /// <summary>No ad could be shown: go on all the same.</summary>
    void OnAdFailed();
}
