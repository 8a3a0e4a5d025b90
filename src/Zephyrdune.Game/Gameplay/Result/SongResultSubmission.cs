using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.Gameplay.Result;

/// <summary>One run's result on its way to the server: what was sent, and the server's answer or the reason it has none.
/// The result screen shows the answer, and sends the same result again when the player retries.</summary>
public sealed class SongResultSubmission(int score, int star, string songName, int id, int seasonIndex, bool completed, bool tutorial = false)
{
    public enum Status
    {
        Pending,
        Kept,
        Failed,
    }

    public int Score { get; } = score;

    public int Star { get; } = star;

    public string SongName { get; } = songName;

    public int Id { get; } = id;

    public int SeasonIndex { get; } = seasonIndex;

    public bool Completed { get; } = completed;

    /// <summary>The newcomer's tutorial run.</summary>
    public bool Tutorial { get; } = tutorial;

    /// <summary>Sent with every send of this result: when the server kept it but its answer was lost, the retry gets that answer
    /// instead of being judged as a second run.</summary>
    public string SubmissionId { get; } = Guid.NewGuid().ToString("N");

    public Status State { get; private set; } = Status.Pending;

    /// <summary>The best score and stars the server keeps for the song, and the rewards it granted; null unless <see cref="Status.Kept"/>.</summary>
    public SubmitSongResultResponse? Reply { get; private set; }

    /// <summary>The text id of why the result was not kept; empty unless <see cref="Status.Failed"/>.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The server's error code when it refused the result; 0 when it took it or never answered.</summary>
    public int RefusalCode { get; private set; }

    /// <summary>True when sending the same result again may succeed: it failed on the way, not by the server's refusal.</summary>
    public bool CanRetry => State == Status.Failed && RefusalCode == 0;

    /// <summary>Raised on the main thread whenever the state changes.</summary>
    public event Action? Changed;

    public void Begin() => Set(Status.Pending, null, "", 0);

    public void Keep(SubmitSongResultResponse reply) => Set(Status.Kept, reply, "", 0);

    /// <summary>Failed on the way (no account, no answer): a retry may succeed.</summary>
    public void Fail(string error) => Set(Status.Failed, null, error, 0);

    /// <summary>The server answered and refused the result with <paramref name="errorCode"/>: sending it again cannot succeed.</summary>
    public void Refuse(int errorCode, string error)
    {
        if (errorCode == 0)
            throw new ArgumentOutOfRangeException(nameof(errorCode), "A refusal has a non-zero error code.");
        Set(Status.Failed, null, error, errorCode);
    }

    private void Set(Status state, SubmitSongResultResponse? reply, string error, int refusalCode)
    {
        State = state;
        RefusalCode = refusalCode;
        Reply = reply;
        Error = error;
        Changed?.Invoke();
    }
}
