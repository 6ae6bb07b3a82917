using System.Collections;
using Gloam.Game.Services;

namespace Gloam.Game.App;

/// <summary>
/// The first scene's entry: waits 2 s of real time, initialises the ads facade, waits 2 s more and
/// opens the menu through <see cref="GameFlow"/>. Real time, so a paused clock does not hold it up.
/// </summary>
public sealed class AppEntryPoint : Behaviour
{
    public const float StepDelay = 2f;

    [SerializeField] private AdsManager? _adsManager;

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        yield return new WaitForSecondsRealtime(StepDelay);
        // A first scene without an ads facade simply starts without ads.
        if (Obj.IsAlive(_adsManager)) _adsManager!.Init();
        yield return new WaitForSecondsRealtime(StepDelay);
        GameFlow.Instance.LoadMenuScene();
    }
}
