namespace Zephyrdune.Platform.Providers;

/// <summary>
/// The device's account chooser of the provider stand-ins: when no test identity is set for a provider, an interactive sign-in
/// asks the player for an account (one the device already knows, or one they type in) instead of giving up. A screen answers
/// the requests; without one (<see cref="IsShown"/> false) a request counts as cancelled at once. An account picked here is
/// kept in memory for the rest of the run, never written anywhere.
/// </summary>
public sealed class ProviderAccountChooser
{
    private readonly object _gate = new();
    private readonly List<ProviderAccountRequest> _pending = new();
    private readonly Dictionary<string, ProviderLogin> _chosen = new(StringComparer.Ordinal);

    /// <summary>The chooser of this device, shared by every stand-in of the process.</summary>
    public static ProviderAccountChooser Device { get; } = new();

    /// <summary>True while a screen shows the requests.</summary>
    public bool IsShown { get; set; }

    /// <summary>The requests not answered yet, oldest first.</summary>
    public IReadOnlyList<ProviderAccountRequest> Pending
    {
        get
        {
            lock (_gate)
            {
                _pending.RemoveAll(request => request.IsAnswered);
                return _pending.ToArray();
            }
        }
    }

    /// <summary>The account picked for the provider in this run; null when none was.</summary>
    public ProviderLogin? Chosen(string providerName)
    {
        lock (_gate)
            return _chosen.GetValueOrDefault(providerName);
    }

    /// <summary>Forgets the account picked for the provider (its sign-out).</summary>
    public void Forget(string providerName)
    {
        lock (_gate)
            _chosen.Remove(providerName);
    }

    /// <summary>As a new process has it: nothing picked, no request waiting (those waiting are cancelled), no screen.</summary>
    public void Reset()
    {
        ProviderAccountRequest[] waiting;
        lock (_gate)
        {
            _chosen.Clear();
            waiting = _pending.ToArray();
            _pending.Clear();
        }
        IsShown = false;
        foreach (var request in waiting)
        {
            request.Cancel();
        }
    }

    /// <summary>Asks for an account until one signs in (its reply is returned) or the player cancels (null). A refused
    /// account asks again with the refusal's code; any other failure (the network) ends the attempt with its exception.</summary>
    internal async Task<(ProviderLogin Login, ProviderTokenReply Reply)?> ChooseAsync(string providerName, IEnumerable<ProviderLogin> known,
        Func<ProviderLogin, Task<ProviderTokenReply>> signIn)
    {
        var accounts = known.DistinctBy(login => login.Identity).ToList();
        string? error = null;
        while (true)
        {
            var request = new ProviderAccountRequest(providerName, accounts, error);
            if (!IsShown)
            {
                request.Cancel();
            }
            else
            {
                lock (_gate)
                    _pending.Add(request);
            }
            if (await request.Answer.ConfigureAwait(false) is not { } login)
            {
                return null;
            }
            try
            {
                var reply = await signIn(login).ConfigureAwait(false);
                lock (_gate)
                    _chosen[providerName] = login;
                return (login, reply);
            }
            catch (ProviderException ex) when (ex.Status is >= 400 and < 500)
            {
                error = ex.Code;
            }
        }
    }
}

/// <summary>One question of the account chooser: which account signs in to the provider. Answered once.</summary>
public sealed class ProviderAccountRequest
{
    private readonly TaskCompletionSource<ProviderLogin?> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly IReadOnlyList<ProviderLogin> _known;

    internal ProviderAccountRequest(string providerName, IReadOnlyList<ProviderLogin> known, string? error)
    {
        ProviderName = providerName;
        _known = known;
        Error = error;
    }

    /// <summary>The provider asked for: "facebook", "google" or "apple".</summary>
    public string ProviderName { get; }

    /// <summary>The identities of the accounts this device already knows (no password is handed out).</summary>
    public IReadOnlyList<string> Accounts => _known.Select(login => login.Identity).ToArray();

    /// <summary>Why the last account was refused (the provider's code), or null on the first question.</summary>
    public string? Error { get; }

    public bool IsAnswered => _answer.Task.IsCompleted;

    internal Task<ProviderLogin?> Answer => _answer.Task;

    /// <summary>Picks one of <see cref="Accounts"/>.</summary>
    public void ChooseKnown(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _known.Count);
        _answer.TrySetResult(_known[index]);
    }

    /// <summary>Signs in with an account the player typed in; an empty identity or password is no answer.</summary>
    public bool Choose(string identity, string password)
    {
        if (string.IsNullOrWhiteSpace(identity) || string.IsNullOrEmpty(password))
        {
            return false;
        }
        return _answer.TrySetResult(new ProviderLogin(identity.Trim(), password));
    }

    public void Cancel() => _answer.TrySetResult(null);
}
