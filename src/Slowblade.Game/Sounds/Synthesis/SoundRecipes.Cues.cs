/*
 * Renders the one-shot clips that mark level events and adds their recipes to the shared list.
 * Each renderer takes a buffer from the synth it is given, mixes its layers into it by addition
 * and returns it. Gains here set only the balance inside a clip, since mastering later scales the
 * whole clip towards its group's loudness. The sweep and the siren build their tones sample by
 * sample, carrying phase and filter state through the loop, so their samples must be computed in
 * order.
 */
using Slowblade.Engine.Audio.Synthesis;

namespace Slowblade.Game.Sounds.Synthesis;

public static partial class SoundRecipes
{
    /// <summary>
    /// Multiples of a strike's base frequency. The level and decay arrays passed alongside have one
    /// entry per ratio, so change their lengths together.
    /// </summary>
    private static readonly float[] bellRatios = [1f, 2f, 2.76f, 4.07f, 5.4f];

    private static void AddCues(List<SoundRecipe> list)
    {
        Add(list, "levelClear", SoundCategory.Cue, LevelClear);
        Add(list, "defeat", SoundCategory.Cue, Defeat);
        Add(list, "cooldownComplete", SoundCategory.Cue, Chime);
        Add(list, "waveTeleportSpawn", SoundCategory.Cue, UpSweep);
        Add(list, "waveStageWarning", SoundCategory.Cue, Siren);
    }

    /// <summary>A rising major arpeggio of plucks, the top note held with a bell on it.</summary>
    private static float[] LevelClear(Synth s)
    {
        var b = s.Buffer(1.6f);
        float[] notes = [72f, 76f, 79f, 84f, 88f];
        for (var k = 0; k < notes.Length; k++)
        {
            var last = k == notes.Length - 1;
            var start = k * 0.085f;
            var length = last ? 1.4f : 0.5f;
            s.Note(b, start, length, Synth.Midi(notes[k]), 5200f, 0.004f, last ? 0.9f : 0.3f, 0.35f, square: k % 2 == 1);
            // Twelve semitones up puts the bell an octave above its note; the last one's lowest
            // partial decays over 0.5 rather than 0.15.
            s.Partials(b, start, Synth.Midi(notes[k] + 12f), bellRatios, [0.5f, 0.2f, 0.12f, 0.05f, 0.03f], [last ? 0.5f : 0.15f, 0.2f, 0.1f, 0.06f, 0.04f], 0.35f);
        }

        return b;
    }

    /// <summary>A falling minor triad, slow and dark.</summary>
    private static float[] Defeat(Synth s)
    {
        var b = s.Buffer(1.9f);
        float[] notes = [64f, 60f, 57f];
        for (var k = 0; k < notes.Length; k++)
        {
            var start = k * 0.24f;
            // Later notes are shorter so that all end together at 1.85 s, just inside the buffer:
            // the third starts at 0.48 s and lasts 1.37 s.
            var length = 1.85f - start;
            s.Note(b, start, length, Synth.Midi(notes[k]), 1800f, 0.01f, 0.9f, 0.4f, detuneCents: 9f);
            s.Note(b, start, length, Synth.Midi(notes[k] - 12f), 900f, 0.02f, 0.9f, 0.3f, square: true, detuneCents: 4f);
        }

        return b;
    }

    /// <summary>The gauge is ready: two bell strikes a fifth apart.</summary>
    private static float[] Chime(Synth s)
    {
        var b = s.Buffer(1.2f);
        s.Partials(b, 0f, 1318.5f, bellRatios, [1f, 0.45f, 0.3f, 0.15f, 0.08f], [0.35f, 0.22f, 0.15f, 0.08f, 0.05f], 0.6f);
        s.Partials(b, 0.07f, 1975.5f, bellRatios, [1f, 0.4f, 0.25f, 0.1f, 0.05f], [0.3f, 0.18f, 0.12f, 0.06f, 0.04f], 0.45f);
        return b;
    }

    /// <summary>Something arrives: a tone and a noise riser sweeping up together.</summary>
    private static float[] UpSweep(Synth s)
    {
        var b = s.Buffer(0.7f);
        var n = s.Frames(0.62f);
        var lp = default(Biquad);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var x = (float)i / n;
            // Exponential, so pitch climbs evenly to the ear: 180 Hz at the start, 540 Hz halfway,
            // nearly 1620 Hz at the end.
            var hz = 180f * MathF.Pow(9f, x);
            var inc = hz / (double)s.Rate;
            phase += inc;
            // Retuning every 16 samples saves work; i = 0 qualifies, so the default filter is set
            // before its first use.
            if ((i & 15) == 0)
            {
                lp.SetLowPass(hz * 3f, 1.5f, s.Rate);
            }

            var env = Envelope.Rise(x / 0.15f) * (1f - Envelope.Rise((x - 0.75f) / 0.25f));
            b[i] += 0.45f * env * lp.Process(Oscillator.Saw(phase, inc) + (0.5f * Oscillator.Saw(phase * 1.005, inc)));
        }

        s.SweptNoise(b, 0f, 0.62f, 600f, 7000f, 2f, 0.4f, 0.5f);
        return b;
    }

    /// <summary>A new stage: a two-tone siren gliding between its notes.</summary>
    private static float[] Siren(Synth s)
    {
        var b = s.Buffer(1.3f);
        var n = s.Frames(1.25f);
        var lp = Biquad.LowPass(3000f, 0.8f, s.Rate);
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / s.Rate;
            var step = (int)(t / 0.25f);
            var within = (t / 0.25f) - step;
            var from = step % 2 == 0 ? 660f : 880f;
            var to = step % 2 == 0 ? 880f : 660f;
            // Holds the step's note for 85% of its 0.25 s, then glides to the next step's: at t =
            // 0.3 s, step is 1 and within 0.2, giving 880 Hz.
            var hz = within < 0.85f ? from : from + ((to - from) * Envelope.Rise((within - 0.85f) / 0.15f));
            var inc = hz / (double)s.Rate;
            phase += inc;
            var env = Envelope.Adsr(t, 0.01f, 0.05f, 0.85f, 0.12f, 1.25f);
            b[i] += 0.5f * env * lp.Process(Oscillator.Square(phase, inc) + (0.6f * Oscillator.Saw(phase * 2.0, inc * 2.0)));
        }

        return b;
    }
}
