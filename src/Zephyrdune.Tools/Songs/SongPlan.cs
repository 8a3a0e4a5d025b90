namespace Zephyrdune.Tools.Songs;

/// <summary>
/// The score of one song, composed from the seed of its name: tempo, key, form, chords, and the notes of the lead,
/// bass, pads and drums. The synthesiser renders it and the beatmaps are laid on its beats, so both agree.
/// </summary>
public sealed class SongPlan
{
    public const int BeatsPerBar = 4;

    /// <summary>Bars of beat alone before the first node.</summary>
    public const int CountInBars = 1;

    /// <summary>Bars after the last node (the final chord and its ring-out), so the clip outlasts the course.</summary>
    public const int TailBars = 2;

    /// <summary>Bars in one phrase; sections and colour changes follow phrases.</summary>
    public const int PhraseBars = 8;

    private const double ShortestSeconds = 62, LongestSeconds = 88;

    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    // Four-bar chord loops as scale degrees (0 is the tonic).
    private static readonly int[][] MajorLoops = [[0, 4, 5, 3], [0, 5, 3, 4], [5, 3, 0, 4], [0, 3, 5, 4], [3, 0, 4, 5]];
    private static readonly int[][] MinorLoops = [[0, 5, 2, 6], [0, 3, 4, 0], [0, 6, 5, 6], [0, 2, 6, 3], [5, 6, 0, 0]];

    // Phrase by phrase; the last phrase is always a chorus.
    private static readonly SectionKind[] Form =
        [SectionKind.Verse, SectionKind.Chorus, SectionKind.Bridge, SectionKind.Verse, SectionKind.Chorus, SectionKind.Verse];

    private readonly int[] _scale;
    private readonly List<SongNote> _lead = new(), _bass = new(), _pads = new();
    private readonly List<DrumHit> _drums = new();

    private SongPlan(string name, ulong seed, int bpm, bool minor, int tonic, int playBars)
    {
        Name = name;
        Seed = seed;
        Bpm = bpm;
        IsMinor = minor;
        Tonic = tonic;
        PlayBars = playBars;
        _scale = minor ? MinorScale : MajorScale;
    }

    public string Name { get; }

    public ulong Seed { get; }

    /// <summary>Beats per minute.</summary>
    public int Bpm { get; }

    public bool IsMinor { get; }

    /// <summary>Pitch class of the key's tonic (0 is C).</summary>
    public int Tonic { get; }

    /// <summary>Bars that carry the course, a whole number of four-bar halves of a phrase.</summary>
    public int PlayBars { get; }

    public int TotalBars => CountInBars + PlayBars + TailBars;

    public double BeatSeconds => 60.0 / Bpm;

    public double LengthSeconds => TotalBars * BeatsPerBar * BeatSeconds;

    /// <summary>The beat of the first node: the downbeat after the count-in.</summary>
    public int FirstNodeBeat => CountInBars * BeatsPerBar;

    /// <summary>The beat of the last node: the downbeat of the final chord.</summary>
    public int LastNodeBeat => (CountInBars + PlayBars) * BeatsPerBar;

    /// <summary>The section of each bar.</summary>
    public IReadOnlyList<SectionKind> Sections { get; private set; } = [];

    /// <summary>The chord of each bar, as a scale degree.</summary>
    public IReadOnlyList<int> Chords { get; private set; } = [];

    public IReadOnlyList<SongNote> Lead => _lead;

    public IReadOnlyList<SongNote> Bass => _bass;

    public IReadOnlyList<SongNote> Pads => _pads;

    public IReadOnlyList<DrumHit> Drums => _drums;

    /// <summary>The section of the bar holding <paramref name="beat"/>.</summary>
    public SectionKind SectionAt(double beat) => Sections[Math.Clamp((int)Math.Floor(beat / BeatsPerBar), 0, TotalBars - 1)];

    /// <summary>True for the first bar of each phrase of the course.</summary>
    public bool StartsPhrase(int bar) => bar >= CountInBars && bar < CountInBars + PlayBars && (bar - CountInBars) % PhraseBars == 0;

    /// <summary>Composes the song named <paramref name="name"/>: the same name always gives the same score.</summary>
    public static SongPlan Compose(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var seed = SongRandom.Hash(name);
        var form = SongRandom.For(seed, "form");
        int bpm = form.Next(96, 137);
        double barSeconds = BeatsPerBar * 60.0 / bpm;
        double target = ShortestSeconds + form.NextDouble() * (LongestSeconds - ShortestSeconds);
        int playBars = Math.Max(4, (int)Math.Round((target / barSeconds - CountInBars - TailBars) / 4) * 4);
        while ((playBars + CountInBars + TailBars) * barSeconds > LongestSeconds)
            playBars -= 4;
        while ((playBars + CountInBars + TailBars) * barSeconds < ShortestSeconds)
            playBars += 4;

        var plan = new SongPlan(name, seed, bpm, form.Chance(0.5), form.Next(0, 12), playBars);
        plan.Arrange(form);
        plan.WriteParts();
        return plan;
    }

    private void Arrange(SongRandom form)
    {
        var loops = IsMinor ? MinorLoops : MajorLoops;
        var verse = form.Pick(loops);
        var chorus = form.Pick(loops);
        if (chorus == verse)
            chorus = loops[(Array.IndexOf(loops, verse) + 1) % loops.Length];

        var sections = new List<SectionKind> { SectionKind.CountIn };
        var chords = new List<int> { 0 };
        int phrases = (PlayBars + PhraseBars - 1) / PhraseBars;
        for (int bar = 0; bar < PlayBars; bar++)
        {
            int phrase = bar / PhraseBars;
            // The last phrase is always a chorus, so the song ends at its fullest.
            var kind = phrase == phrases - 1 && phrases > 1 ? SectionKind.Chorus : Form[phrase % Form.Length];
            sections.Add(kind);
            var loop = kind == SectionKind.Chorus ? chorus : verse;
            chords.Add(kind == SectionKind.Bridge ? loop[(bar + 2) % 4] : loop[bar % 4]);
        }
        for (int i = 0; i < TailBars; i++)
        {
            sections.Add(SectionKind.Ending);
            chords.Add(0);
        }
        Sections = sections;
        Chords = chords;
    }

    private void WriteParts()
    {
        var motifs = new Dictionary<SectionKind, List<(int Slot, int Slots, int Step)>>();
        var lead = SongRandom.For(Seed, "lead");
        var drums = SongRandom.For(Seed, "drums");
        bool kickPush = drums.Chance(0.5);
        int leadBase = 60 + Tonic, padBase = 60 + Tonic, bassBase = 36 + Tonic;

        for (int bar = 0; bar < TotalBars; bar++)
        {
            var kind = Sections[bar];
            int chord = Chords[bar];
            double at = bar * BeatsPerBar;
            bool lastOfPhrase = kind != SectionKind.CountIn && kind != SectionKind.Ending
                && (Sections[bar + 1] == SectionKind.Ending || StartsPhrase(bar + 1));
            WriteDrums(kind, at, bar, lastOfPhrase, kickPush);
            WriteBass(kind, at, Root(bassBase, chord));
            if (kind is not (SectionKind.CountIn or SectionKind.Ending))
            {
                foreach (var step in (int[])[0, 2, 4])
                    _pads.Add(new SongNote(at, BeatsPerBar, Pitch(padBase, chord + step), kind == SectionKind.Chorus ? 1.0 : 0.8));
            }
            if (kind is SectionKind.Verse or SectionKind.Chorus)
            {
                if (!motifs.TryGetValue(kind, out var motif))
                    motifs[kind] = motif = MakeMotif(lead, kind);
                int half = (bar - CountInBars) % 2;
                bool answer = (bar - CountInBars) % 4 >= 2;
                for (int i = 0; i < motif.Count; i++)
                {
                    var (slot, slots, step) = motif[i];
                    if (slot / 8 != half)
                        continue;
                    // Every second pair of bars answers the first: its last note moves.
                    if (answer && i == motif.Count - 1)
                        step += step > 2 ? -2 : 2;
                    _lead.Add(new SongNote(at + (slot % 8) * 0.5, slots * 0.5, Pitch(leadBase, chord + step), kind == SectionKind.Chorus ? 0.9 : 0.75));
                }
            }
        }

        // The final chord rings over the tail.
        double end = LastNodeBeat;
        foreach (var step in (int[])[0, 2, 4, 7])
            _pads.Add(new SongNote(end, BeatsPerBar * 1.5, Pitch(padBase, step), 1.0));
        _lead.Add(new SongNote(end, BeatsPerBar, Pitch(leadBase, 7), 0.8));
    }

    /// <summary>A two-bar melody on the eighth-note grid, as steps of the scale above each bar's chord.</summary>
    private static List<(int Slot, int Slots, int Step)> MakeMotif(SongRandom random, SectionKind kind)
    {
        double density = kind == SectionKind.Chorus ? 0.55 : 0.4;
        var onsets = new List<int>();
        for (int slot = 0; slot < 16; slot++)
        {
            bool strong = slot % 4 == 0;
            if (slot == 0 || random.Chance(strong ? density + 0.3 : density))
                onsets.Add(slot);
        }
        var motif = new List<(int, int, int)>();
        int step = random.Pick((int[])[0, 2, 4]);
        for (int i = 0; i < onsets.Count; i++)
        {
            int slot = onsets[i];
            int next = i + 1 < onsets.Count ? onsets[i + 1] : 16;
            int length = Math.Min(next - slot, 4);
            if (length > 1 && random.Chance(0.3))
                length--; // a breath before the next note
            if (slot % 4 == 0)
                step = random.Pick((int[])[0, 2, 4, 7]);
            else
                step = Math.Clamp(step + random.Pick((int[])[-2, -1, 1, 2]), -2, 9);
            motif.Add((slot, length, step));
        }
        return motif;
    }

    private void WriteDrums(SectionKind kind, double at, int bar, bool fill, bool kickPush)
    {
        switch (kind)
        {
            case SectionKind.CountIn:
                for (int beat = 0; beat < 4; beat++)
                    Hit(at + beat, Drum.Kick, 0.7);
                Hats(at, 0.5, Drum.ClosedHat, 0.35);
                break;
            case SectionKind.Verse:
                Hit(at, Drum.Kick, 1.0);
                Hit(at + 2, Drum.Kick, 0.9);
                if (kickPush)
                    Hit(at + 2.5, Drum.Kick, 0.7);
                Hit(at + 1, Drum.Snare, 0.9);
                if (!fill)
                    Hit(at + 3, Drum.Snare, 0.9);
                Hats(at, 0.5, Drum.ClosedHat, 0.4);
                break;
            case SectionKind.Chorus:
                if (StartsPhrase(bar))
                    Hit(at, Drum.Crash, 0.8);
                for (int beat = 0; beat < 4; beat++)
                    Hit(at + beat, Drum.Kick, 1.0);
                Hit(at + 1, Drum.Snare, 1.0);
                if (!fill)
                    Hit(at + 3, Drum.Snare, 1.0);
                for (int beat = 0; beat < 4; beat++)
                {
                    Hit(at + beat, Drum.ClosedHat, 0.4);
                    Hit(at + beat + 0.5, Drum.OpenHat, 0.35);
                }
                break;
            case SectionKind.Bridge:
                if (bar % 2 == 1)
                    Hit(at, Drum.Kick, 0.6);
                Hats(at, 1, Drum.ClosedHat, 0.3);
                break;
            case SectionKind.Ending:
                if (at == LastNodeBeat)
                {
                    Hit(at, Drum.Crash, 1.0);
                    Hit(at, Drum.Kick, 1.0);
                }
                break;
        }
        if (fill && kind is SectionKind.Verse or SectionKind.Chorus)
        {
            for (int i = 0; i < 4; i++)
                Hit(at + 3 + i * 0.25, Drum.Snare, 0.6 + i * 0.12);
        }
    }

    private void WriteBass(SectionKind kind, double at, int root)
    {
        switch (kind)
        {
            case SectionKind.Verse:
                for (int beat = 0; beat < 4; beat++)
                    _bass.Add(new SongNote(at + beat, 0.9, root, 0.9));
                _bass.Add(new SongNote(at + 3.5, 0.45, root + 7, 0.7));
                break;
            case SectionKind.Chorus:
                for (int eighth = 0; eighth < 8; eighth++)
                    _bass.Add(new SongNote(at + eighth * 0.5, 0.45, eighth % 2 == 0 ? root : root + 12, eighth % 2 == 0 ? 1.0 : 0.7));
                break;
            case SectionKind.Bridge:
                _bass.Add(new SongNote(at, 4, root, 0.8));
                break;
            case SectionKind.Ending when at == LastNodeBeat:
                _bass.Add(new SongNote(at, 6, root, 1.0));
                break;
        }
    }

    private void Hit(double beat, Drum drum, double velocity) => _drums.Add(new DrumHit(beat, drum, velocity));

    private void Hats(double at, double every, Drum drum, double velocity)
    {
        for (double beat = 0; beat < BeatsPerBar; beat += every)
            Hit(at + beat, drum, beat % 1 == 0 ? velocity : velocity * 0.7);
    }

    private int Root(int bassBase, int degree)
    {
        int note = Pitch(bassBase, degree);
        return note >= bassBase + 12 ? note - 12 : note;
    }

    /// <summary>The MIDI note of a scale degree (any integer; 7 is the tonic an octave up) above the note <paramref name="tonicNote"/>.</summary>
    private int Pitch(int tonicNote, int degree)
    {
        int octave = degree >= 0 ? degree / 7 : -((6 - degree) / 7);
        return tonicNote + _scale[degree - 7 * octave] + 12 * octave;
    }
}
