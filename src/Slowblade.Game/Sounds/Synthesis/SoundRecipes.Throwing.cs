/*
 * Registers the throw-category clips and renders each one by layering struck partials, swept
 * noise, bursts and pitch drops into a mono buffer. AddThrowing only stores delegates; synthesis
 * runs when SoundSet calls a recipe's Render with a Synth seeded for that clip. SlowEnter, Tink
 * and Swish return a fresh buffer, which the bolt clips and the fire launch then layer onto. Wrap
 * stays off here, so samples past a buffer's end are dropped. Layers draw from one random
 * sequence, so reordering them changes the samples.
 */
namespace Slowblade.Game.Sounds.Synthesis;

public static partial class SoundRecipes
{
    /// <summary>
    /// Partials skips a ratio that lands at or above 0.45 of the sample rate, 21600 Hz at 48 kHz: a
    /// 3100 Hz tink loses only 8.93 (27683 Hz), a 4200 Hz one also 5.4 (22680 Hz).
    /// </summary>
    private static readonly float[] tinkRatios = [1f, 2.76f, 5.4f, 8.93f];

    /// <summary>
    /// The name is part of the noise seed, so renaming a clip alters its samples, and "spawn" and
    /// "knife_spawn" differ slightly despite equal arguments.
    /// </summary>
    private static void AddThrowing(List<SoundRecipe> list)
    {
        Add(list, "slowEnters_0", SoundCategory.Throw, s => SlowEnter(s, 0.9f, 4200f, 260f, 170f));
        Add(list, "slowEnters_1", SoundCategory.Throw, s => SlowEnter(s, 1.1f, 3000f, 200f, 130f));
        Add(list, "spawn", SoundCategory.Throw, s => Tink(s, 3100f, 1f, 0f));
        Add(list, "launch", SoundCategory.Throw, s => Swish(s, 0.34f, 700f, 2600f, 0f, 0f));

        // Per-weapon sets: each slot's own spin on the tink and the swish.
        Add(list, "knife_spawn", SoundCategory.Throw, s => Tink(s, 3100f, 1f, 0f));
        Add(list, "knife_launch", SoundCategory.Throw, s => Swish(s, 0.34f, 700f, 2600f, 0f, 0f));
        Add(list, "mirror_spawn", SoundCategory.Throw, s => Tink(s, 3500f, 1.3f, 0.35f));
        Add(list, "mirror_launch", SoundCategory.Throw, s => Swish(s, 0.38f, 900f, 3200f, 0f, 0.5f));
        Add(list, "shuriken_spawn", SoundCategory.Throw, s => Tink(s, 4200f, 0.7f, 0f));
        Add(list, "shuriken_launch", SoundCategory.Throw, s => Swish(s, 0.4f, 1200f, 3600f, 34f, 0f));
        Add(list, "bolt_spawn", SoundCategory.Throw, BoltSpawn);
        Add(list, "bolt_launch", SoundCategory.Throw, BoltLaunch);
        Add(list, "boomerang_spawn", SoundCategory.Throw, s => Tink(s, 1400f, 0.6f, 0f));
        Add(list, "boomerang_launch", SoundCategory.Throw, s => Swish(s, 0.55f, 400f, 1500f, 11f, 0f));
        Add(list, "fire_spawn", SoundCategory.Throw, FireSpawn);
        Add(list, "fire_launch", SoundCategory.Throw, FireLaunch);
        Add(list, "bomb_spawn", SoundCategory.Throw, BombSpawn);
        Add(list, "bomb_launch", SoundCategory.Throw, s => Swish(s, 0.45f, 300f, 1200f, 0f, 0f));
    }

    /// <summary>Time bends: air rushing past with its band falling, under a sinking sub tone.</summary>
    private static float[] SlowEnter(Synth s, float length, float fromHz, float toHz, float subHz)
    {
        var b = s.Buffer(length + 0.05f);
        s.SweptNoise(b, 0f, length, fromHz, toHz, 1.4f, length * 0.22f, 1f);
        s.SweptNoise(b, 0.03f, length * 0.9f, fromHz * 1.9f, toHz * 2.5f, 3f, length * 0.15f, 0.35f);
        var sub = s.Buffer(length + 0.05f);
        // At a length of 0.9 s the drop would run 0.315 × 7 = 2.2 s, so the 0.95 s buffer cuts it
        // while it still sounds; hence the fade that follows.
        s.Drop(sub, 0f, subHz, subHz * 0.4f, length * 0.5f, length * 0.35f, 0.5f);
        Fade(sub, s.Frames(0.08f), s.Frames(length * 0.2f));
        return Synth.Mix(b, sub, 1f);
    }

    /// <summary>A small blade set in the air: bright inharmonic partials, a hint of shimmer for the mirror.</summary>
    private static float[] Tink(Synth s, float hz, float decayScale, float shimmer)
    {
        var b = s.Buffer(0.32f);
        // Amplitudes and decays are indexed by ratio, so both need at least four entries here.
        s.Partials(b, 0f, hz, tinkRatios, [1f, 0.55f, 0.3f, 0.12f], [0.045f * decayScale, 0.03f * decayScale, 0.018f * decayScale, 0.01f], 1f);
        if (shimmer > 0f)
        {
            s.Partials(b, 0.004f, hz * 1.5f, tinkRatios, [shimmer, shimmer * 0.5f, 0f, 0f], [0.06f, 0.04f, 0.01f, 0.01f], 1f);
        }

        s.Burst(b, 0f, 0.003f, 4000f, 14000f, 0.5f);
        return b;
    }

    /// <summary>A throw cutting the air: band-passed noise whose band rises, optionally spinning (tremolo) or doubled (chorus).</summary>
    private static float[] Swish(Synth s, float length, float fromHz, float toHz, float spinHz, float chorus)
    {
        var b = s.Buffer(length + 0.02f);
        // Spin swings the level between 0.2 and 1; 11 Hz over the boomerang's 0.55 s gives about
        // six pulses.
        s.SweptNoise(b, 0f, length, fromHz, toHz, 1.2f, length * 0.25f, 1f, spinHz);
        s.SweptNoise(b, 0.01f, length * 0.8f, toHz * 1.5f, toHz * 2.2f, 2.5f, length * 0.2f, 0.3f, spinHz);
        if (chorus > 0f)
        {
            // Runs at a slight offset in time and pitch, without the spin. It ends 5 ms before the
            // buffer does.
            s.SweptNoise(b, 0.015f, length, fromHz * 1.12f, toHz * 1.1f, 4f, length * 0.3f, chorus);
        }

        return b;
    }

    private static float[] BoltSpawn(Synth s)
    {
        var b = Tink(s, 2600f, 0.6f, 0f);
        Zap(s, b, 0f, 0.12f, 900f, 2400f, 0.45f);
        return b;
    }

    private static float[] BoltLaunch(Synth s)
    {
        var b = Swish(s, 0.36f, 900f, 3000f, 0f, 0f);
        Zap(s, b, 0f, 0.3f, 300f, 1200f, 0.35f);
        return b;
    }

    private static float[] FireSpawn(Synth s)
    {
        var b = s.Buffer(0.3f);
        s.SweptNoise(b, 0f, 0.28f, 500f, 1800f, 0.9f, 0.05f, 1f);
        Crackle(s, b, 0.02f, 0.25f, 18, 0.5f);
        return b;
    }

    private static float[] FireLaunch(Synth s)
    {
        var b = Swish(s, 0.42f, 350f, 1600f, 0f, 0f);
        // Outlasts Swish's 0.44 s buffer by 10 ms, which Add discards when the envelope is already
        // near zero.
        s.SweptNoise(b, 0f, 0.45f, 200f, 500f, 0.8f, 0.1f, 0.6f);
        Crackle(s, b, 0.05f, 0.35f, 22, 0.45f);
        return b;
    }

    private static float[] BombSpawn(Synth s)
    {
        var b = s.Buffer(0.3f);
        s.Partials(b, 0f, 820f, [1f, 2.1f, 3.9f], [1f, 0.5f, 0.2f], [0.035f, 0.025f, 0.012f], 0.8f);
        s.Drop(b, 0f, 260f, 120f, 0.02f, 0.035f, 0.8f);
        return b;
    }
}
