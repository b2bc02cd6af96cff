/*
 * Builds two looping pieces of music as sample buffers, computing each sound from oscillators,
 * noise, filters and envelopes. FightTheme and MenuTheme each create a Sheet, walk the bars once
 * to place drums, chords and bass, lay the melodies over them, then pass the buffer to Finish for
 * levelling. The instrument methods return short mono buffers that Sheet.Put adds in at a beat
 * position. Pitched notes go through Sheet.Once, whose cache lives as long as its sheet, so a
 * cached buffer must not be changed after it is made. Nothing is kept between calls: calling a
 * theme again synthesises it again.
 */
using static Knockabout.Game.Content.Synth;

namespace Knockabout.Game.Content;

/// <summary>
/// The game's two themes, both in A minor at 128 beats a minute and 36 bars (67.5 s) long: the fight
/// theme drives (four on the floor, plucked bass, a square lead) and the menu theme sits back (half-time
/// drums, electric piano). Each runs intro, A, B, a breakdown, A again and a turnaround that leads back
/// into the intro, with fills at the ends of phrases; notes ring across the loop point so the seam is
/// inaudible.
/// </summary>
public static class Score
{
    public const float Tempo = 128f;
    public const int BeatsPerBar = 4;
    /// <summary>
    /// The chord cycles and fills count bars modulo four, so this and the section starts stay
    /// multiples of four. The last bar then ends a cycle, and its chord (E in the fight, G in the
    /// menu) leads back to Am in bar 0.
    /// </summary>
    public const int Bars = 36;

    /// <summary>Where the sections start, in bars.</summary>
    public const int Intro = 0, A = 4, B = 12, Breakdown = 20, AAgain = 24, Turnaround = 32;

    /// <summary>
    /// 60 / 128 = 0.46875 s, which makes a bar 1.875 s.
    /// </summary>
    public static float BeatSeconds => 60f / Tempo;

    /// <summary>Seconds into a theme at which a bar starts.</summary>
    public static float BarTime(int bar) => bar * BeatsPerBar * BeatSeconds;

    // ------------------------------------------------------------ pitches

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    // Chords as MIDI notes of the root (octave 2) and the triad above it.
    private readonly record struct Chord(int Root, int Third, int Fifth);

    /// <summary>
    /// Each chord has a root of its own. The menu's keys are cached by root alone, so a second
    /// chord on the same root, such as an A major beside Am, would get the wrong buffer back there.
    /// </summary>
    private static readonly Chord Am = new(45, 48, 52), F = new(41, 45, 48), G = new(43, 47, 50), E = new(40, 44, 47),
        C = new(48, 52, 55);

    /// <summary>A bar's chord: the sections' progressions.</summary>
    private static Chord FightChord(int bar) => bar switch
    {
        >= B and < Breakdown => ((bar - B) % 8) switch { 0 or 4 => F, 1 or 5 => G, 2 or 3 => Am, _ => E },
        _ => (bar % 4) switch { 0 => Am, 1 => F, 2 => G, _ => E },
    };

    /// <summary>
    /// Outside B the cycle is Am, F, C, G, the one MenuMotif is written over; in B it is F, G, Am,
    /// Am, matching the first four bars of LeadB.
    /// </summary>
    private static Chord MenuChord(int bar) => bar switch
    {
        // B lifts under the fight theme's answer, an octave down.
        >= B and < Breakdown => ((bar - B) % 4) switch { 0 => F, 1 => G, _ => Am },
        _ => (bar % 4) switch { 0 => Am, 1 => F, 2 => C, _ => G },
    };

    // ------------------------------------------------------------ the sheet

    /// <summary>A buffer of the whole theme and a way to place sounds on beats; everything wraps at the end.</summary>
    private sealed class Sheet
    {
        /// <summary>
        /// The length is rounded the same way as At, so the beat after the last one falls exactly
        /// at the end of the buffer and the loop keeps time.
        /// </summary>
        public readonly float[] Samples = new float[(int)MathF.Round(Bars * BeatsPerBar * BeatSeconds * SampleRate)];

        /// <summary>
        /// Each position is rounded from the absolute beat, not added up from step to step, so
        /// rounding errors cannot build up over the theme.
        /// </summary>
        public int At(float beat) => (int)MathF.Round(beat * BeatSeconds * SampleRate);

        // Notes repeat all through a theme: each distinct one is synthesised once.
        private readonly Dictionary<(string, float, float), float[]> _made = [];

        /// <summary>
        /// A sound that runs past the end carries on at the start. The low tom on beat 3.75 of the
        /// last bar starts at about 67.38 s and lasts 0.4 s, so its last 0.28 s or so is heard
        /// under bar 0.
        /// </summary>
        public void Put(float[] sound, int bar, float beat, float gain) =>
            MixWrapped(Samples, sound, At(bar * BeatsPerBar + beat), gain);

        /// <summary>
        /// Looks the sound up by kind and two numbers, and calls make only on a miss. Whatever else
        /// make captures must be settled by that key, or a later caller gets an earlier caller's
        /// sound. Gain stays out of the key because Put applies it.
        /// </summary>
        public float[] Once(string kind, float a, float b, Func<float, float, float[]> make)
        {
            // The floats are compared exactly. That works because the same note number gives the
            // same frequency each time, and the lengths are constants.
            if (!_made.TryGetValue((kind, a, b), out var sound)) _made[(kind, a, b)] = sound = make(a, b);
            return sound;
        }
    }

    // ------------------------------------------------------------ instruments

    private static float[] Kick()
    {
        var kick = Tone(0.3f, t => Glide(t, 150f, 45f, 0.07f), Sine);
        Shape(kick, t => Perc(t, 0.001f, 0.11f));
        // A very short burst of high noise gives the beater's attack, which the low sine lacks.
        var click = HighPass(WhiteNoise(0.3f, 500u), 2500f);
        Shape(click, t => Perc(t, 0f, 0.003f));
        Mix(kick, click, 0, 0.4f);
        return kick;
    }

    private static float[] Clap()
    {
        var clap = BandPass(WhiteNoise(0.3f, 501u), 1700f, 0.7f);
        // A second burst at half height, 12 ms after the first, makes it sound like several hands
        // rather than one hit.
        Shape(clap, t => Perc(t, 0.001f, 0.07f) + 0.5f * Perc(t - 0.012f, 0.001f, 0.05f));
        var body = Tone(0.3f, _ => 196f, Triangle);
        Shape(body, t => Perc(t, 0.001f, 0.04f));
        Mix(clap, body, 0, 0.4f);
        return clap;
    }

    /// <summary>
    /// The seed picks the noise, so each theme has a snare of its own with the same envelope and
    /// body.
    /// </summary>
    private static float[] Snare(uint seed)
    {
        var s = HighPass(WhiteNoise(0.25f, seed), 1800f);
        Shape(s, t => Perc(t, 0.0005f, 0.05f));
        var body = Tone(0.25f, t => Glide(t, 240f, 180f, 0.03f), Sine);
        Shape(body, t => Perc(t, 0.001f, 0.035f));
        Mix(s, body, 0, 0.8f);
        return s;
    }

    // Hats reach into the top octave: the air of the groove.
    private static float[] Hat(float seconds, float decay, uint seed)
    {
        var hat = HighPass(WhiteNoise(seconds, seed), 7500f, 0.9f);
        // The upper layer takes another seed so that it is separate noise, not a louder copy of
        // the same hiss.
        Mix(hat, HighPass(WhiteNoise(seconds, seed + 7), 12000f), 0, 0.6f);
        Shape(hat, t => Perc(t, 0f, decay));
        return hat;
    }

    private static float[] Crash()
    {
        var s = HighPass(WhiteNoise(2f, 510u), 4500f);
        Mix(s, BandPass(WhiteNoise(2f, 511u), 9000f, 1.5f), 0, 0.6f);
        Shape(s, t => Perc(t, 0.001f, 0.55f));
        // The closing fade brings the long tail down to nothing at the end of the 2 s buffer, so
        // it does not stop with a click.
        return Declick(s, 0f, 0.2f);
    }

    private static float[] Tom(float frequency)
    {
        // The pitch starts half as high again and drops to the note: 294 Hz down to 196 Hz for the
        // high tom.
        var s = Tone(0.4f, t => Glide(t, frequency * 1.5f, frequency, 0.05f), Sine);
        Shape(s, t => Perc(t, 0.001f, 0.12f));
        // The whole part of the frequency serves as the seed, so toms of different pitch get
        // different noise.
        var skin = BandPass(WhiteNoise(0.4f, (uint)frequency), frequency * 4f, 1.2f);
        Shape(skin, t => Perc(t, 0.0005f, 0.02f));
        Mix(s, skin, 0, 0.5f);
        return s;
    }

    /// <summary>
    /// Noise that swells and climbs for the given number of beats. It peaks just before its end, so
    /// it should be placed to finish on the downbeat it announces.
    /// </summary>
    private static float[] Riser(float beats)
    {
        float seconds = beats * BeatSeconds;
        var s = BandPass(WhiteNoise(seconds, 520u), t => Glide(t, 400f, 7000f, seconds), 2.2f);
        // The last 20 ms fall to zero, otherwise the noise would be cut off at its loudest.
        Shape(s, t => SmoothStep(t, 0f, seconds) * (1f - SmoothStep(t, seconds - 0.02f, seconds)));
        return s;
    }

    /// <summary>
    /// The length is in seconds here, but in beats for LeadNote.
    /// </summary>
    private static float[] BassNote(float frequency, float seconds)
    {
        var note = Tone(seconds, _ => frequency, Saw, 0.25f);
        // The filter follows the pluck: its cutoff jumps towards 1700 Hz at the attack and sinks
        // back to 300 Hz, so the note starts bright and turns dull. The filter works in place, so
        // its result needs no assignment.
        LowPass(note, t => 300f + 1400f * Perc(t, 0.002f, 0.06f), 1.2f);
        Shape(note, t => Perc(t, 0.004f, 0.13f));
        return Declick(note, 0.002f, 0.02f);
    }

    private static float[] LeadNote(float frequency, float beats)
    {
        float dur = beats * BeatSeconds;
        // The pitch wavers by 0.4 % either way for vibrato. The extra 0.12 s leaves room for the
        // release.
        var note = Tone(dur + 0.12f, t => frequency * (1f + 0.004f * Sine(t * 5.5f)), Pulse(0.25f));
        LowPass(note, 2600f);
        // Attack, hold and release add up to dur + 0.11 s, 10 ms less than the buffer, so the note
        // has died away before its samples end. A half-beat note has dur = 0.234 s and fades out
        // at about 0.344 s.
        Shape(note, t => Ahr(t, 0.01f, dur * 0.7f, dur * 0.3f + 0.1f));
        return note;
    }

    private static float[] Pluck(float frequency)
    {
        var note = Tone(0.3f, _ => frequency, Saw);
        // The octave is tuned slightly sharp, so it drifts against the saw's own second harmonic
        // and the tone shimmers.
        Mix(note, Tone(0.3f, _ => frequency * 2.003f, Triangle), 0, 0.5f);
        LowPass(note, t => 900f + 4000f * Perc(t, 0.001f, 0.05f));
        Shape(note, t => Perc(t, 0.002f, 0.08f));
        return Declick(note, 0.001f, 0.03f);
    }

    /// <summary>
    /// A pad lasts a bar plus 0.3 s, so its release overlaps the next bar's swell. The key holds
    /// root and third, and the length is the same for each call.
    /// </summary>
    private static float[] PadOnce(Sheet s, Chord chord) =>
        s.Once("pad", chord.Root, chord.Third, (_, _) => Pad(chord, BeatsPerBar * BeatSeconds + 0.3f));

    private static float[] Pad(Chord chord, float seconds)
    {
        var s = Silence(seconds);
        // The triad an octave up with the root doubled on top: Am gives 57, 60, 64, 69.
        int[] notes = [chord.Root + 12, chord.Third + 12, chord.Fifth + 12, chord.Root + 24];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Midi(notes[i]);
            // Two saws per note, 0.3 % flat and 0.3 % sharp, beat slowly against each other for
            // width. The starting phases differ from note to note so that the waves do not all
            // peak together at the start.
            Mix(s, Tone(seconds, _ => f * 0.997f, Saw, i * 0.21f), 0, 0.25f);
            Mix(s, Tone(seconds, _ => f * 1.003f, Saw, i * 0.47f), 0, 0.25f);
        }
        LowPass(s, t => 700f + 500f * SmoothStep(t, 0f, seconds), 0.8f);
        Shape(s, t => Ahr(t, seconds * 0.3f, seconds * 0.4f, seconds * 0.3f));
        return s;
    }

    // An electric piano: a sine with a bell-like tine that dies away quickly.
    private static float[] Keys(Chord chord, float seconds)
    {
        var s = Silence(seconds);
        // The low root is left to the bass; Am gives 60, 64, 69.
        int[] notes = [chord.Third + 12, chord.Fifth + 12, chord.Root + 24];
        foreach (int n in notes)
        {
            float f = Midi(n);
            var body = Tone(seconds, _ => f, Sine);
            Shape(body, t => Perc(t, 0.003f, 0.6f));
            var tine = Tone(seconds, _ => f * 3f, Sine);
            Shape(tine, t => Perc(t, 0.001f, 0.08f));
            Mix(s, body, 0, 0.4f);
            Mix(s, tine, 0, 0.12f);
        }
        return Declick(s, 0.002f, 0.05f);
    }

    private static float[] Shaker(uint seed)
    {
        var s = BandPass(WhiteNoise(0.1f, seed), 8000f, 1.2f);
        // The envelope is over after 60 ms of the 100 ms buffer, so no closing fade is needed.
        Shape(s, t => Ahr(t, 0.01f, 0.01f, 0.04f));
        return s;
    }

    // ------------------------------------------------------------ melodies: (beat in the phrase, MIDI note, beats)

    private static readonly (float Beat, int Note, float Beats)[] LeadA =
    [
        (0f, 69, 0.5f), (0.5f, 72, 0.5f), (1f, 76, 1f), (2.5f, 74, 0.5f), (3f, 72, 1f),
        (4f, 69, 0.5f), (4.5f, 72, 0.5f), (5f, 77, 1f), (6.5f, 76, 0.5f), (7f, 74, 1f),
        (8f, 79, 0.5f), (8.5f, 76, 0.5f), (9f, 74, 1f), (10.5f, 72, 0.5f), (11f, 74, 1f),
        (12f, 76, 0.75f), (12.75f, 74, 0.25f), (13f, 71, 1f), (14.5f, 68, 0.5f), (15f, 71, 1f),
    ];

    // The answer ends home on the root instead of hanging on the dominant.
    private static readonly (float Beat, int Note, float Beats)[] LeadAEnd =
    [
        (12f, 76, 0.5f), (12.5f, 74, 0.5f), (13f, 71, 0.5f), (13.5f, 68, 0.5f), (14f, 69, 2f),
    ];

    /// <summary>
    /// Eight bars over the fight theme's B chords. The first 19 notes fill the first four bars, and
    /// MenuTheme slices them off by count, so adding or removing a note there means changing that
    /// slice.
    /// </summary>
    private static readonly (float Beat, int Note, float Beats)[] LeadB =
    [
        (0f, 69, 0.5f), (0.5f, 72, 0.5f), (1f, 77, 1f), (2.5f, 76, 0.5f), (3f, 72, 1f),
        (4f, 71, 0.5f), (4.5f, 74, 0.5f), (5f, 79, 1f), (6.5f, 77, 0.5f), (7f, 74, 1f),
        (8f, 76, 1.5f), (9.5f, 72, 0.5f), (10f, 69, 1f), (11f, 72, 0.5f), (11.5f, 74, 0.5f),
        (12f, 76, 2f), (14f, 74, 0.5f), (14.5f, 72, 0.5f), (15f, 71, 1f),
        (16f, 69, 0.5f), (16.5f, 72, 0.5f), (17f, 77, 1f), (18.5f, 76, 0.5f), (19f, 72, 1f),
        (20f, 71, 0.5f), (20.5f, 74, 0.5f), (21f, 79, 1f), (22.5f, 81, 0.5f), (23f, 79, 1f),
        (24f, 76, 1f), (25f, 74, 0.5f), (25.5f, 71, 1f), (26.5f, 68, 0.5f), (27f, 71, 1f),
        (28f, 76, 3f), (31f, 64, 1f),
    ];

    /// <summary>
    /// Four bars; beats count from the start of the phrase, as in the other melodies.
    /// </summary>
    private static readonly (float Beat, int Note, float Beats)[] MenuMotif =
    [
        (0f, 76, 1f), (1.5f, 72, 0.5f), (2f, 69, 1.5f),
        (4f, 77, 1f), (5.5f, 76, 0.5f), (6f, 72, 1.5f),
        (8f, 79, 1f), (9.5f, 76, 0.5f), (10f, 72, 1f), (11f, 74, 1f),
        (12f, 74, 1.5f), (13.5f, 71, 0.5f), (14f, 67, 2f),
    ];

    /// <summary>
    /// Places a phrase with its beat 0 at the given bar; transpose is in semitones. The voice's
    /// method name is the cache kind, so two voices must not share a name.
    /// </summary>
    private static void Melody(Sheet s, (float Beat, int Note, float Beats)[] notes, int bar, float gain, Func<float, float, float[]> voice,
        int transpose = 0)
    {
        foreach (var (beat, note, beats) in notes)
            s.Put(s.Once(voice.Method.Name, Midi(note + transpose), beats, voice), bar, beat, gain);
    }

    // ------------------------------------------------------------ the fight theme

    public static float[] FightTheme()
    {
        var s = new Sheet();
        var kick = Kick();
        var clap = Clap();
        var snare = Snare(530u);
        var hat = Hat(0.08f, 0.018f, 502u);
        var openHat = Hat(0.35f, 0.09f, 503u);
        var crash = Crash();
        var riser = Riser(4f);
        var tomHigh = Tom(196f);
        var tomMid = Tom(147f);
        var tomLow = Tom(110f);

        for (int bar = 0; bar < Bars; bar++)
        {
            bool breakdown = bar is >= Breakdown and < AAgain;
            bool intro = bar < A;
            bool phraseEnd = bar % 4 == 3;
            // These are the last bars before a new section or the loop. Each is also a phraseEnd
            // bar, which leaves bars 7, 15 and 27 with only the small snare pickup.
            bool bigFill = bar is A - 1 or B - 1 or Breakdown - 1 or AAgain - 1 or Turnaround - 1 or Bars - 1;
            var chord = FightChord(bar);

            // Drums.
            for (int b = 0; b < BeatsPerBar; b++)
            {
                bool fillBeat = b == 3 && (bigFill || phraseEnd);
                // Bar 0 has the kick on beats one and three only, and bar 1 brings in all four.
                // Under a big fill the fourth kick is softer to leave room for the toms or the
                // roll.
                if (!breakdown && !(intro && bar < 1 && b % 2 == 1)) s.Put(kick, bar, b, bigFill && b == 3 ? 0.7f : 0.9f);
                if (!breakdown && !intro && b % 2 == 1 && !(fillBeat && bigFill)) s.Put(clap, bar, b, 0.55f);
                if (!breakdown)
                {
                    s.Put(hat, bar, b, 0.12f);
                    bool open = bar is >= B and < Breakdown or >= AAgain and < Turnaround;
                    s.Put(open ? openHat : hat, bar, b + 0.5f, open ? 0.16f : 0.22f);
                    if (bar >= B && !fillBeat) s.Put(hat, bar, b + 0.75f, 0.07f);
                }
                else if (b % 2 == 1) s.Put(hat, bar, b + 0.5f, 0.1f);
            }
            if (bigFill)
            {
                // Beat four: toms falling, or a snare roll into the next section.
                if (bar is Breakdown - 1 or Bars - 1)
                    for (int k = 0; k < 4; k++) s.Put(k < 2 ? tomHigh : k == 2 ? tomMid : tomLow, bar, 3f + k * 0.25f, 0.5f);
                else
                    for (int k = 0; k < 8; k++) s.Put(snare, bar, 3f + k * 0.125f, 0.2f + 0.05f * k);
            }
            else if (phraseEnd && !breakdown)
            {
                s.Put(snare, bar, 3.5f, 0.3f);
                s.Put(snare, bar, 3.75f, 0.35f);
            }
            if (bar is A or B or AAgain or Turnaround) s.Put(crash, bar, 0f, 0.3f);

            // Bass in eighths: root, root, octave, root... The breakdown holds long roots.
            if (bar >= 2 && !breakdown)
            {
                // Semitones above the root, one for each eighth: 12 is the octave and 7 the fifth.
                // Over Am (45) the bar runs 45, 45, 57, 45, 45, 57, 45, 52.
                int[] pattern = [0, 0, 12, 0, 0, 12, 0, 7];
                for (int e = 0; e < 8; e++)
                {
                    // The bass drops out on beat four so that the big fill stands alone.
                    if (bigFill && e >= 6) break;
                    s.Put(s.Once("bass", Midi(chord.Root + pattern[e]), 0.26f, BassNote), bar, e * 0.5f, bar < A ? 0.35f : 0.5f);
                }
            }
            else if (breakdown) s.Put(s.Once("bass", Midi(chord.Root), 1.2f, BassNote), bar, 0f, 0.4f);

            // Pads under the breakdown and the B section.
            if (breakdown || bar is >= B and < Breakdown) s.Put(PadOnce(s, chord), bar, 0f, breakdown ? 0.5f : 0.25f);

            // Arpeggio in sixteenths through B and A again.
            if (bar is >= B and < Breakdown or >= AAgain and < Turnaround)
            {
                // Indexes into tones, played twice a bar. Over Am the notes are 69, 72, 76, 81,
                // 76, 72, 76, 81.
                int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
                int[] tones = [chord.Root + 24, chord.Third + 24, chord.Fifth + 24, chord.Root + 36];
                for (int k = 0; k < 16; k++) s.Put(s.Once("pluck", Midi(tones[order[k % 8]]), 0f, (f, _) => Pluck(f)), bar, k * 0.25f, k % 4 == 0 ? 0.1f : 0.07f);
            }
        }
        // The riser is four beats long, so from beat 0 of the bar before it ends right on the
        // section's crash.
        s.Put(riser, A - 1, 0f, 0.18f);
        s.Put(riser, AAgain - 1, 0f, 0.25f);

        // The lead.
        Melody(s, LeadA, A, 0.16f, LeadNote);
        // The first 15 notes cover beats 0 to 12, three bars. LeadAEnd supplies the fourth, and
        // its beats already start at 12, so both go in at the same bar.
        Melody(s, LeadA[..15], A + 4, 0.16f, LeadNote);
        Melody(s, LeadAEnd, A + 4, 0.16f, LeadNote);
        Melody(s, LeadB, B, 0.15f, LeadNote);
        Melody(s, LeadA, Breakdown, 0.1f, LeadNote);
        Melody(s, LeadA, AAgain, 0.15f, LeadNote);
        // The same phrase an octave up and much quieter, to brighten the return.
        Melody(s, LeadA, AAgain, 0.06f, LeadNote, 12);
        Melody(s, LeadA[..15], AAgain + 4, 0.15f, LeadNote);
        Melody(s, LeadAEnd, AAgain + 4, 0.15f, LeadNote);
        // Ten notes are two bars, so the last two bars before the loop have no lead.
        Melody(s, LeadA[..10], Turnaround, 0.12f, LeadNote);

        return Finish(s.Samples);
    }

    // ------------------------------------------------------------ the menu theme

    public static float[] MenuTheme()
    {
        var s = new Sheet();
        var kick = Kick();
        var snare = Snare(540u);
        var hat = Hat(0.06f, 0.012f, 541u);
        var crash = Crash();
        // Two shakers from different noise alternate on the eighths, so that neighbouring strokes
        // are not identical.
        float[][] shakers = [Shaker(542u), Shaker(543u)];

        for (int bar = 0; bar < Bars; bar++)
        {
            bool breakdown = bar is >= Breakdown and < AAgain;
            bool drums = bar >= A && !breakdown;
            // The fill falls on bars 11, 19, 27 and 35. Bar 3 is ruled out, as the drums have not
            // come in yet.
            bool fill = bar % 8 == 3 && bar > A || bar is Breakdown - 1 or Bars - 1;
            var chord = MenuChord(bar);

            // Half-time groove: kick on one and the and of three, snare on three.
            if (drums)
            {
                s.Put(kick, bar, 0f, 0.8f);
                s.Put(kick, bar, 2.5f, 0.55f);
                s.Put(snare, bar, 2f, 0.45f);
                if (fill) for (int k = 0; k < 4; k++) s.Put(snare, bar, 3f + k * 0.25f, 0.15f + 0.06f * k);
                else if (bar % 4 == 3) s.Put(snare, bar, 3.75f, 0.2f);
            }
            if (bar >= 2 && !breakdown)
                for (int e = 0; e < 8; e++) s.Put(shakers[e % 2], bar, e * 0.5f, e % 2 == 1 ? 0.16f : 0.1f);
            if (bar >= B && !breakdown)
                for (int b = 0; b < BeatsPerBar; b++) s.Put(hat, bar, b + 0.5f, 0.1f);
            if (bar is A or B or AAgain) s.Put(crash, bar, 0f, 0.2f);

            // Keys: a chord on one and a push on the and of two; the breakdown keeps only the long one, softly.
            s.Put(s.Once("keys", chord.Root, 1.8f, (_, d) => Keys(chord, d)), bar, 0f, breakdown ? 0.3f : 0.5f);
            // The length is part of the key, so this shorter chord is cached apart from the long
            // one.
            if (!breakdown) s.Put(s.Once("keys", chord.Root, 1.2f, (_, d) => Keys(chord, d)), bar, 1.5f, 0.32f);

            // Bass: long roots, walking up to the next bar at phrase ends.
            if (bar >= A && !breakdown)
            {
                s.Put(s.Once("bass", Midi(chord.Root), 0.9f, BassNote), bar, 0f, 0.45f);
                // The octave lands together with the second kick, on the and of three.
                s.Put(s.Once("bass", Midi(chord.Root + 12), 0.3f, BassNote), bar, 2.5f, 0.3f);
                s.Put(s.Once("bass", Midi(chord.Root + 7), 0.3f, BassNote), bar, 3.5f, 0.3f);
            }

            // A slow arpeggio in the breakdown and the return.
            if (breakdown || bar >= AAgain)
            {
                // The top note is the third, not the root as in the fight theme: Am gives 69, 72,
                // 76, 84.
                int[] tones = [chord.Root + 24, chord.Third + 24, chord.Fifth + 24, chord.Third + 36];
                for (int k = 0; k < 8; k++) s.Put(s.Once("pluck", Midi(tones[k % 4]), 0f, (f, _) => Pluck(f)), bar, k * 0.5f, 0.07f);
            }
            if (breakdown) s.Put(PadOnce(s, chord), bar, 0f, 0.25f);
        }

        Melody(s, MenuMotif, A, 0.11f, LeadNote);
        Melody(s, MenuMotif, A + 4, 0.11f, LeadNote);
        // The menu's B chords repeat every four bars, so the first four bars of LeadB are played
        // twice instead of going on to its second half, which is written over other chords.
        Melody(s, LeadB[..19], B, 0.1f, LeadNote, -12);
        Melody(s, LeadB[..19], B + 4, 0.1f, LeadNote, -12);
        Melody(s, MenuMotif, AAgain, 0.11f, LeadNote);
        Melody(s, MenuMotif, AAgain + 4, 0.1f, LeadNote, 12);

        return Finish(s.Samples);
    }

    /// <summary>
    /// Changes the sheet's buffer in place and returns it.
    /// </summary>
    private static float[] Finish(float[] s)
    {
        // Bringing the peak to 1 first makes the soft clip bite equally hard however loud the mix
        // came out; the last step then sets the peak to 0.7.
        Normalize(s, 1f);
        SoftClip(s, 1.3f);
        return Normalize(s, 0.7f);
    }
}
