using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.Gameplay.Result;

/// <summary>One run's result on its way to the server: what was sent, and the server's answer or the reason it has none.
/// The result screen shows the answer, and sends the same result again when the player retries.</summary>
public sealed class SongResultSubmission(int score, int star, string songName, int id, int seasonIndex, bool completed)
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

    public Status State { get; private set; } = Status.Pending;

    /// <summary>The best score and stars the server keeps for the song, and the rewards it granted; null unless <see cref="Status.Kept"/>.</summary>
    public SubmitSongResultResponse? Reply { get; private set; }

    /// <summary>Why the server has no answer; empty unless <see cref="Status.Failed"/>.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Raised on the main thread whenever the state changes.</summary>
    public event Action? Changed;

    public void Begin() => Set(Status.Pending, null, "");

    public void Keep(SubmitSongResultResponse reply) => Set(Status.Kept, reply, "");

    public void Fail(string error) => Set(Status.Failed, null, error);

    private void Set(Status state, SubmitSongResultResponse? reply, string error)
    {
        State = state;
        Reply = reply;
        Error = error;
        Changed?.Invoke();
    }
}
