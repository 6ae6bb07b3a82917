using Gloam.Engine.Animation;

namespace Gloam.Game.Hunters;

/// <summary>
/// Sets named parameters on the animation controller of its object, and names the five bool parameters
/// characters use (walk, run, standing, idle, sit) so scripts and states need not hard-code them.
/// </summary>
public class AnimatorController : Behaviour
{
    [SerializeField] private string _walkParamName = "";
    [SerializeField] private string _runParamName = "";
    [SerializeField] private string _standingParamName = "";
    [SerializeField] private string _idleParam = "";
    [SerializeField] private string _sitParamName = "";

    private Animator? _anim;

    public string WalkParam => _walkParamName;
    public string RunParam => _runParamName;
    public string StandingParam => _standingParamName;
    public string IdleParam => _idleParam;
    public string SitParam => _sitParamName;

    /// <summary>The animation controller on the same object, found on first use.</summary>
    public Animator? Anim => _anim ??= GetComponent<Animator>();

    public void SetBool(string paramName, bool paramValue) => Anim?.SetBool(Animator.StringToHash(paramName), paramValue);

    public void SetTrigger(string paramName) => Anim?.SetTrigger(Animator.StringToHash(paramName));
}
