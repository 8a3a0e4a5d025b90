using Zephyrdune.Engine;

namespace Zephyrdune.Game.Account;

/// <summary>Resumes the e-mail sign-in's stored session once at start, so a player who signed in stays signed in.</summary>
public sealed class AuthSession : Behaviour
{
    /// <summary>Whether the resume has ended (either way).</summary>
    public bool IsResumed { get; private set; }

    protected override void Start() => StartRoutine(Auth.Instance.ResumeSession((_, _) => IsResumed = true));
}
