/*
 * Holds the table of sound effects as drawing code. Build runs once, when All is initialised, and
 * only collects recipes; the lambdas draw later, when SoundClipBuilder.Render hands each a fresh
 * canvas. Times are in seconds from the clip's start, and whatever runs past its end is cut.
 * Rendering scales each clip to the same peak, so gains only balance the layers within one clip.
 * The file name seeds the noise and keys the hash record, so it must be unique, and renaming a
 * clip that uses noise changes its samples.
 */
namespace Zephyrdune.Tools.Sounds;

/// <summary>The clips of every sound id (0 to 34) and of the loot-box opening, as recipes for <see cref="SoundCanvas"/>.</summary>
public static class SoundClipSet
{
    /// <summary>The loot-box display's clips, by the names its animation events use.</summary>
    public static readonly string[] LootBoxClips = ["lootbox_shake", "lootbox_land", "lootbox_open", "lootbox_sparkle"];

    // Notes in Hz (equal temperament, A4 = 440).
    private const double C5 = 523.25, D5 = 587.33, E5 = 659.26, G5 = 783.99, A5 = 880.00, B5 = 987.77;
    private const double C6 = 1046.50, E6 = 1318.51, G6 = 1567.98, B6 = 1975.53, C7 = 2093.00;
    /// <summary>
    /// These are constants, so they are ready when the initialiser of All runs Build.
    /// </summary>
    private const double A4 = 440.00, F4 = 349.23, D4 = 293.66, Bb3 = 233.08;

    /// <summary>Every recipe: the ids' clips as sfx_NN.ogg first, then the loot-box clips under LootBox/.</summary>
    public static IReadOnlyList<SoundRecipe> All { get; } = Build();

    private static List<SoundRecipe> Build()
    {
        // List order is also the order in which clips are built and recorded in the hash file.
        var list = new List<SoundRecipe>
        {
            Id(0, 1.3, SoundCharacter.Tonal, c =>
            {
                // The brand jingle: a rising arpeggio that lands on a held chord.
                double[] notes = [C5, E5, G5, C6];
                for (var i = 0; i < notes.Length; i++)
                {
                    // A bell rings for five decay times or to the end of the clip: the first lasts
                    // 1.25 s, the last starts at 0.36 and is cut to 0.94 s.
                    c.Bell(i * 0.12, notes[i], 0.5, 0.25);
                }
                // The array gives the strength of the fundamental and then of each overtone; the
                // last argument is the attack. The chord enters at 0.48, one step after the last
                // bell, and ends at 1.28, inside the 1.3 s clip.
                c.Tone(0.48, 0.8, C6, C6, 0.3, 0.35, [1, 0.3, 0.1], 0.02);
                c.Tone(0.48, 0.8, G5, G5, 0.25, 0.35, [1, 0.3], 0.02);
                c.Tone(0.48, 0.8, E5, E5, 0.25, 0.35, [1, 0.3], 0.02);
            }),
        };
        for (var i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each lambda keeps its own value; one that captured
            // i would see 3 when drawn later. The factors 1, 1.15 and 1.3 start the thump at 130,
            // 149.5 and 169 Hz.
            var pitch = 1 + 0.15 * i;
            list.Add(Id(1 + i, 0.45, SoundCharacter.Low, c =>
            {
                c.Tone(0, 0.45, 130 * pitch, 38 * pitch, 1.0, 0.09);
                c.Noise(0, 0.12, 900, 300, 0.5, 0.001, 0.025);
            }));
        }
        // Doubling a frequency raises it an octave, so D5 * 2 is 1174.66 Hz. Each pair is the
        // first and second bell of one of the ids 4 to 7.
        double[][] collect = [[E6, B6], [D5 * 2, A5 * 2], [G5 * 2, C7], [C6, G6]];
        for (var i = 0; i < 4; i++)
        {
            var notes = collect[i];
            list.Add(Id(4 + i, 0.45, SoundCharacter.Tonal, c =>
            {
                c.Bell(0, notes[0], 0.6, 0.12);
                c.Bell(0.07, notes[1], 0.6, 0.14);
            }));
        }
        list.Add(Id(8, 1.6, SoundCharacter.Tonal, c =>
        {
            double[] fanfare = [C5, E5, G5, C6];
            for (var i = 0; i < fanfare.Length; i++)
            {
                // Notes start 0.15 s apart and last 0.2, so neighbours overlap slightly. The last
                // starts at 0.45 and holds for 1.1 s, together with the G5 below it, ending at
                // 1.55 of 1.6 s.
                c.Tone(i * 0.15, i == 3 ? 1.1 : 0.2, fanfare[i], fanfare[i], 0.5, i == 3 ? 0.45 : 0.12, [1, 0.5, 0.3, 0.15], 0.01);
            }
            c.Tone(0.45, 1.1, G5, G5, 0.3, 0.45, [1, 0.4], 0.01);
        }));
        list.Add(Id(9, 2.2, SoundCharacter.Noisy, c => Cheer(c, 2.2, 1.0)));
        list.Add(Id(10, 0.9, SoundCharacter.Low, c =>
        {
            for (var i = 0; i < 3; i++)
            {
                // Each thump lasts 0.3 s but the next comes after 0.25, so tails overlap; the last
                // ends at 0.8 s.
                c.Tone(i * 0.25, 0.3, 110, 45, 0.9, 0.07);
            }
        }));
        list.Add(Id(11, 1.5, SoundCharacter.Tonal, c =>
        {
            double[] fall = [A4, F4, D4, Bb3];
            for (var i = 0; i < fall.Length; i++)
            {
                // Only the last note sags, from 233.08 to about 219.1 Hz. It starts at 0.84 s and
                // would end at 1.54, so Tone shortens it to the 1.5 s clip and still fades it out
                // at the cut.
                c.Tone(i * 0.28, i == 3 ? 0.7 : 0.3, fall[i], i == 3 ? fall[i] * 0.94 : fall[i], 0.5, i == 3 ? 0.3 : 0.15, [1, 0.6, 0.35, 0.2], 0.01);
            }
        }));
        list.Add(Id(12, 0.14, SoundCharacter.Tonal, c => c.Tone(0, 0.14, 880, 1320, 0.6, 0.05, [1, 0.2])));
        list.Add(Id(13, 0.14, SoundCharacter.Tonal, c => c.Tone(0, 0.14, 1100, 660, 0.6, 0.05, [1, 0.2])));
        list.Add(Id(14, 0.22, SoundCharacter.Tonal, c =>
        {
            c.Tone(0, 0.08, 990, 990, 0.6, 0.03, [1, 0.2]);
            // Starts 0.02 s after the first beep ends, which keeps the two apart.
            c.Tone(0.1, 0.1, 740, 740, 0.6, 0.03, [1, 0.2]);
        }));
        for (var i = 0; i < 3; i++)
        {
            // Both values grow with the id: 1.6, 2.0 and 2.4 s, with brightness 0.8, 1.1 and 1.4.
            // The recipe's length and the length given to Cheer must agree, or the crowd is cut or
            // leaves silence.
            var seconds = 1.6 + 0.4 * i;
            var brightness = 0.8 + 0.3 * i;
            list.Add(Id(15 + i, seconds, SoundCharacter.Noisy, c => Cheer(c, seconds, brightness)));
        }
        list.Add(Id(18, 1.6, SoundCharacter.Low, c =>
        {
            // A boo: many low voices sliding down, over dull noise.
            c.Tone(0, 1.6, 190, 140, 0.35, 0.9, [1, 0.5, 0.25, 0.12], 0.15);
            // Both voices fall by nearly the same ratio, 190/140 and 160/118 being about 1.36, so
            // the interval between them holds during the slide.
            c.Tone(0, 1.6, 160, 118, 0.3, 0.9, [1, 0.5, 0.25], 0.2);
            c.Noise(0, 1.6, 500, 300, 0.6, 0.2, 1.0, swell: 2.5);
        }));
        list.Add(Id(19, 0.06, SoundCharacter.Noisy, c => c.Noise(0, 0.06, 5000, 3000, 1.0, 0.0005, 0.01, highPass: true)));
        list.Add(Id(20, 0.4, SoundCharacter.Tonal, c =>
        {
            c.Tone(0, 0.15, G5, G5, 0.6, 0.08, [1, 0.3]);
            // Enters 0.03 s before the first note ends and fills the clip exactly, 0.12 + 0.28 =
            // 0.4.
            c.Tone(0.12, 0.28, C6, C6, 0.6, 0.12, [1, 0.3]);
        }));
        for (var i = 0; i < 3; i++)
        {
            // One factor moves all the frequencies of a swish together; for the third, 1.4, the
            // tone glides from 3360 to 1680 Hz.
            var shift = 1 + 0.2 * i;
            list.Add(Id(21 + i, 0.28, SoundCharacter.Noisy, c =>
            {
                // A swish: bright noise whose corner sweeps down as the blade passes.
                c.Noise(0, 0.28, 6000 * shift, 1500 * shift, 1.0, 0.04, 0.09, highPass: true);
                c.Tone(0.02, 0.15, 2400 * shift, 1200 * shift, 0.15, 0.05);
            }));
        }
        list.Add(Id(24, 0.45, SoundCharacter.Low, c =>
        {
            c.Tone(0, 0.45, 95, 40, 1.0, 0.12);
            c.Noise(0, 0.25, 1400, 250, 0.7, 0.001, 0.05);
        }));
        list.Add(Id(25, 1.5, SoundCharacter.Tonal, c =>
        {
            c.Noise(0, 0.7, 400, 3000, 0.3, 0.35, 0.5, highPass: true);
            // The chord starts at 0.5 s, while the noise still runs until 0.7, so the two blend
            // without a gap.
            c.Tone(0.5, 1.0, E5, E5, 0.35, 0.4, [1, 0.4, 0.2], 0.05);
            c.Tone(0.5, 1.0, B5, B5, 0.3, 0.4, [1, 0.4], 0.05);
            c.Tone(0.5, 1.0, G5, G5, 0.3, 0.4, [1, 0.4], 0.05);
        }));
        list.Add(Id(26, 0.7, SoundCharacter.Tonal, c =>
        {
            c.Noise(0, 0.05, 6000, 4000, 0.4, 0.001, 0.01, highPass: true);
            c.Bell(0.04, B6, 0.5, 0.12);
            // A pure fifth above E6 is 1977.8 Hz, about 2 Hz over the B6 of the first bell, so the
            // two beat slowly while both ring.
            c.Bell(0.12, E6 * 1.5, 0.6, 0.2);
        }));
        list.Add(Id(27, 0.95, SoundCharacter.Tonal, c =>
        {
            double[] up = [C6, E6, G6, C7];
            for (var i = 0; i < up.Length; i++)
            {
                c.Bell(i * 0.09, up[i], 0.45, 0.18);
            }
            c.Noise(0.3, 0.6, 8000, 8000, 0.08, 0.05, 0.2, highPass: true);
        }));
        list.Add(Id(28, 1.2, SoundCharacter.Noisy, c => Cheer(c, 1.2, 1.4)));
        list.Add(Id(29, 1.3, SoundCharacter.Noisy, c =>
        {
            // Noise calls take their values from the canvas's one random sequence, so swapping
            // these two lines would change the samples and with them the fingerprint.
            Cheer(c, 1.3, 1.1);
            c.Noise(0, 0.25, 3000, 3000, 0.4, 0.01, 0.1, highPass: true);
        }));
        list.Add(Id(30, 1.2, SoundCharacter.Tonal, c =>
        {
            // A riser: a tone climbing three octaves over noise that brightens with it.
            c.Tone(0, 1.2, 220, 1760, 0.5, 3.0, [1, 0.3, 0.1], 0.05);
            c.Noise(0, 1.2, 500, 6000, 0.2, 0.6, 3.0, highPass: true);
        }));
        double[] stars = [C6, E6, G6, C7];
        for (var i = 0; i < 4; i++)
        {
            // A copy per pass, since the lambda runs after the loop has ended. These are ids 31 to
            // 34, the last numbered clips.
            var note = stars[i];
            list.Add(Id(31 + i, 0.6, SoundCharacter.Tonal, c =>
            {
                c.Bell(0, note, 0.7, 0.15);
                c.Bell(0.05, note * 2, 0.2, 0.1);
            }));
        }

        // Build does not read LootBoxClips, so a name changed in these four recipes has to be
        // changed in that array too.
        list.Add(Loot("lootbox_shake", 0.8, SoundCharacter.Noisy, c =>
        {
            for (var i = 0; i < 6; i++)
            {
                // Six knocks 0.12 s apart and 0.08 s long leave gaps of 0.04 s; the last ends at
                // 0.68 s.
                c.Noise(i * 0.12, 0.08, 3000, 1200, 0.8, 0.002, 0.025);
                c.Tone(i * 0.12, 0.06, 220, 180, 0.3, 0.02);
            }
        }));
        list.Add(Loot("lootbox_land", 0.45, SoundCharacter.Low, c =>
        {
            c.Tone(0, 0.45, 120, 45, 1.0, 0.1);
            c.Noise(0, 0.1, 700, 200, 0.4, 0.001, 0.03);
        }));
        list.Add(Loot("lootbox_open", 1.3, SoundCharacter.Tonal, c =>
        {
            c.Noise(0, 0.5, 300, 5000, 0.35, 0.2, 0.4, highPass: true);
            c.Bell(0.35, C6, 0.5, 0.3);
            c.Bell(0.35, E6, 0.4, 0.3);
            c.Bell(0.35, G6, 0.4, 0.3);
        }));
        list.Add(Loot("lootbox_sparkle", 0.9, SoundCharacter.Tonal, c =>
        {
            double[] sparkle = [G6, C7, E6 * 2, G6 * 2];
            for (var i = 0; i < 8; i++)
            {
                // The remainder runs through the four notes twice. The eighth bell starts at 0.56
                // s and is cut from 0.35 to 0.34 s by the end of the clip.
                c.Bell(i * 0.08, sparkle[i % 4], 0.35, 0.07);
            }
        }));
        return list;
    }

    /// <summary>
    /// Pads the id to two digits, so 4 gives sfx_04.ogg.
    /// </summary>
    private static SoundRecipe Id(int id, double seconds, SoundCharacter character, Action<SoundCanvas> draw) =>
        new($"sfx_{id:00}.ogg", seconds, character, draw);

    /// <summary>
    /// The slash puts the clip in a subfolder, which SoundClipBuilder.Build creates before writing.
    /// </summary>
    private static SoundRecipe Loot(string name, double seconds, SoundCharacter character, Action<SoundCanvas> draw) =>
        new($"LootBox/{name}.ogg", seconds, character, draw);

    // A crowd: band-limited noise with a slow swell, a gentle rise and a long tail.
    private static void Cheer(SoundCanvas c, double seconds, double brightness)
    {
        // Attack and decay scale with the length: a 2.2 s cheer rises for 0.55 s. The two layers
        // swell at different rates, 3.1 and 4.7 cycles per second, so they drift in and out of
        // step.
        c.Noise(0, seconds, 1800 * brightness, 1200 * brightness, 0.8, seconds * 0.25, seconds * 0.8, swell: 3.1);
        c.Noise(0, seconds, 3500 * brightness, 2500 * brightness, 0.4, seconds * 0.3, seconds * 0.7, highPass: true, swell: 4.7);
    }
}
