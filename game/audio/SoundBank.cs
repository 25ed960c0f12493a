/*
 * Describes each game sound as data: a name, a length in seconds, one or more tones layered over
 * each other, and an overall volume. Nothing is played here. SoundDirector adds every recipe to
 * the audio in its Awake, then turns the names into ids, and from there works with the ids alone,
 * as one-shots through Play or as loops through SetLoop. Prepare hands the same table to the
 * synthesiser, so both routes read one set of recipes. The Note helper and the note frequencies
 * keep the tunes short to write, while the other sounds spell out their tones in full.
 */
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>
/// The game's sounds as recipes, synthesised once per process when a window's audio device first needs them
/// (the clips are shared, read only, by every runtime): short blips, thumps and washes, three loops, and two
/// little tunes.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// These strings are the keys that tie a recipe to its player: each one heads exactly one entry
    /// in Recipes, and SoundDirector looks up the id by the same constant. Several values differ
    /// from their constant's name (SwordHit is "hit", ChipTick is "tick"), so refer to the constant
    /// and not to a retyped string. Values must stay distinct, since two recipes under one key
    /// could not be told apart by name. A new sound needs three things: a key here, a recipe below,
    /// and an id fetched in SoundDirector's Awake, after the recipes have been added.
    /// </summary>
    public const string Step = "step", Jump = "jump", Land = "land", Splash = "splash", Swim = "swim", Drown = "drown",
        Rescue = "rescue", SwordPickUp = "sword", SwordHit = "hit", Coin = "coin", Win = "win", Lose = "lose",
        Click = "click", Rotor = "rotor", Rumble = "rumble", Motor = "motor",
        ChipTick = "tick", RivalWarning = "warning", Wipe = "wipe", PanelPop = "pop";

    /// <summary>
    /// Samples per second for the three looping recipes; the one-shots leave SampleRate unset. At
    /// this rate a 1 second loop is 22050 samples and the 2 second one 44100, both whole numbers,
    /// so a loop's end falls exactly on a sample. Sampling can only carry frequencies below half
    /// the rate, here 11025 Hz, which leaves ample room for loops whose tones start at 900 Hz or
    /// lower. A bright loop added later may need a higher rate.
    /// </summary>
    private const int LoopRate = 22050;

    // Notes (Hz) of the tunes.
    private const float G4 = 392f, C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, C6 = 1046.5f, Fs4 = 369.99f, F4 = 349.23f, E4 = 329.63f, D4 = 293.66f;

    /// <summary>
    /// Builds one note of a tune, with at and length in seconds from the start of the sound. The
    /// attack is a fixed 8 ms and the release takes half the length, so a 0.16 s note rises for
    /// 0.008 s and spends its last 0.08 s fading. Below 0.016 s the two would no longer fit inside
    /// the note; the shortest used is 0.12 s. Notes may overlap: in Rescue they start 0.07 s apart
    /// but last 0.16 s, so each rings on under the next.
    /// </summary>
    private static Tone Note(float hz, float at, float length, Waveform wave = Waveform.Triangle, float volume = 1f) =>
        new() { Wave = wave, From = hz, Start = at, Length = length, Attack = 0.008f, Release = length * 0.5f, Volume = volume };

    /// <summary>
    /// The number after the name is the sound's length, and every tone that sets a Length ends
    /// within it: Win's last chord starts at 0.82 and lasts 0.53, which is exactly its 1.35.
    /// Lengthen or delay a tone and the recipe's length may have to grow too. The loops set no
    /// Length and no attack, decay or release, as a fade would be heard on each round. Their rates
    /// must complete whole cycles: over Rumble's 2 seconds, 41 Hz makes 82 cycles and the 0.5 Hz
    /// tremolo one. Cut to 1 second, that tremolo would stop halfway and the volume would jump at
    /// the seam.
    /// </summary>
    public static readonly SoundRecipe[] Recipes =
    {
        new(Step, 0.09f,
            new Tone { Wave = Waveform.Noise, From = 1400, To = 300, Length = 0.07f, Attack = 0.002f, Decay = 0.02f },
            new Tone { From = 130, To = 60, Length = 0.08f, Attack = 0.002f, Decay = 0.025f, Volume = 0.8f }) { Volume = 0.5f },
        new(Jump, 0.22f,
            new Tone { From = 280, To = 720, Length = 0.2f, Attack = 0.01f, Release = 0.08f, Volume = 0.7f },
            new Tone { Wave = Waveform.Triangle, From = 560, To = 1440, Length = 0.16f, Attack = 0.01f, Release = 0.08f, Volume = 0.25f },
            new Tone { Wave = Waveform.Noise, From = 2500, To = 900, Length = 0.18f, Attack = 0.03f, Release = 0.1f, Volume = 0.25f }) { Volume = 0.55f },
        new(Land, 0.2f,
            new Tone { From = 150, To = 45, Length = 0.18f, Attack = 0.002f, Decay = 0.05f },
            new Tone { Wave = Waveform.Noise, From = 1200, To = 200, Length = 0.14f, Attack = 0.002f, Decay = 0.035f, Volume = 0.7f }) { Volume = 0.7f },
        new(Splash, 0.6f,
            new Tone { Wave = Waveform.Noise, From = 4500, To = 500, Length = 0.6f, Attack = 0.01f, Decay = 0.16f },
            new Tone { From = 700, To = 260, Length = 0.35f, Start = 0.05f, VibratoRate = 28, VibratoDepth = 0.12f, Decay = 0.12f, Volume = 0.25f }) { Volume = 0.75f },
        new(Swim, 0.34f,
            new Tone { Wave = Waveform.Noise, From = 1800, To = 500, Length = 0.34f, Attack = 0.09f, Release = 0.18f }) { Volume = 0.4f },
        new(Drown, 1.0f,
            new Tone { From = 420, To = 140, Length = 0.95f, Attack = 0.02f, Release = 0.3f, VibratoRate = 11, VibratoDepth = 0.28f, Volume = 0.6f },
            new Tone { Wave = Waveform.Noise, From = 700, To = 150, Length = 1.0f, Attack = 0.05f, Decay = 0.45f, TremoloRate = 7, TremoloDepth = 0.7f }) { Volume = 0.7f },
        new(Rescue, 0.6f,
            Note(C5, 0.00f, 0.16f), Note(E5, 0.07f, 0.16f), Note(G5, 0.14f, 0.16f), Note(C6, 0.21f, 0.36f),
            Note(C6 * 2, 0.21f, 0.3f, Waveform.Sine, 0.25f)) { Volume = 0.6f },
        new(SwordPickUp, 0.42f,
            new Tone { From = 1100, To = 2600, Length = 0.3f, Attack = 0.005f, Release = 0.15f, Volume = 0.6f },
            new Tone { Wave = Waveform.Square, From = 2637, Start = 0.08f, Length = 0.3f, Decay = 0.09f, LowPass = 5000, Volume = 0.3f },
            new Tone { Wave = Waveform.Triangle, From = 1760, Start = 0.16f, Length = 0.26f, Decay = 0.1f, Volume = 0.5f }) { Volume = 0.5f },
        new(SwordHit, 0.32f,
            new Tone { Wave = Waveform.Saw, From = 240, To = 110, Length = 0.25f, Attack = 0.001f, Decay = 0.06f, LowPass = 2200 },
            new Tone { Wave = Waveform.Noise, From = 6000, To = 1200, Length = 0.12f, Attack = 0.001f, Decay = 0.03f, Volume = 0.8f },
            new Tone { From = 1480, Length = 0.3f, Attack = 0.001f, Decay = 0.09f, VibratoRate = 9, VibratoDepth = 0.01f, Volume = 0.35f }) { Volume = 0.7f },
        new(Coin, 0.09f,
            new Tone { Wave = Waveform.Square, From = 1568, Length = 0.05f, Attack = 0.001f, Decay = 0.02f, LowPass = 6000, Volume = 0.6f },
            new Tone { From = 2093, Start = 0.025f, Length = 0.065f, Attack = 0.001f, Decay = 0.03f }) { Volume = 0.4f },
        new(Win, 1.35f,
            Note(G4, 0.00f, 0.14f), Note(C5, 0.12f, 0.14f), Note(E5, 0.24f, 0.14f), Note(G5, 0.36f, 0.24f),
            Note(E5, 0.58f, 0.12f), Note(G5, 0.70f, 0.12f),
            new Tone { Wave = Waveform.Triangle, From = C6, Start = 0.82f, Length = 0.53f, Attack = 0.01f, Release = 0.3f, VibratoRate = 6, VibratoDepth = 0.006f },
            new Tone { Wave = Waveform.Square, From = C5, Start = 0.82f, Length = 0.53f, Attack = 0.01f, Release = 0.3f, LowPass = 1800, Volume = 0.3f },
            new Tone { Wave = Waveform.Sine, From = C5 / 2, Start = 0.82f, Length = 0.53f, Attack = 0.01f, Release = 0.3f, Volume = 0.5f }) { Volume = 0.6f },
        new(Lose, 1.4f,
            Note(G4, 0.00f, 0.24f), Note(Fs4, 0.24f, 0.24f), Note(F4, 0.48f, 0.24f),
            new Tone { Wave = Waveform.Triangle, From = E4, To = D4, Start = 0.72f, Length = 0.68f, Attack = 0.01f, Release = 0.4f, VibratoRate = 5, VibratoDepth = 0.02f },
            new Tone { Wave = Waveform.Saw, From = E4 / 2, To = D4 / 2, Start = 0.72f, Length = 0.68f, Attack = 0.02f, Release = 0.4f, LowPass = 700, Volume = 0.35f }) { Volume = 0.55f },
        new(Click, 0.06f,
            new Tone { From = 1200, To = 700, Length = 0.05f, Attack = 0.001f, Decay = 0.012f },
            new Tone { Wave = Waveform.Square, From = 2400, Length = 0.015f, Attack = 0.001f, Decay = 0.005f, LowPass = 5000, Volume = 0.3f }) { Volume = 0.45f },
        // The rescue chip's count going up: a bright double tick over the rescue's arpeggio.
        new(ChipTick, 0.16f,
            new Tone { Wave = Waveform.Square, From = 2349, Length = 0.04f, Attack = 0.001f, Decay = 0.015f, LowPass = 7000, Volume = 0.5f },
            new Tone { Wave = Waveform.Sine, From = 3136, Start = 0.06f, Length = 0.09f, Attack = 0.001f, Decay = 0.03f }) { Volume = 0.4f },
        // A rival near the heliport: two falling alarm notes.
        new(RivalWarning, 0.5f,
            new Tone { Wave = Waveform.Square, From = 880, To = 820, Length = 0.2f, Attack = 0.005f, Release = 0.06f, LowPass = 3000, Volume = 0.55f },
            new Tone { Wave = Waveform.Square, From = 660, To = 610, Start = 0.24f, Length = 0.24f, Attack = 0.005f, Release = 0.1f, LowPass = 3000, Volume = 0.55f },
            new Tone { Wave = Waveform.Triangle, From = 440, Start = 0.24f, Length = 0.24f, Attack = 0.005f, Release = 0.1f, Volume = 0.4f }) { Volume = 0.5f },
        // The curtain between levels drawing back: a rising wash of air.
        new(Wipe, 0.45f,
            new Tone { Wave = Waveform.Noise, From = 500, To = 3800, Length = 0.42f, Attack = 0.12f, Release = 0.2f },
            new Tone { Wave = Waveform.Sine, From = 180, To = 360, Length = 0.35f, Attack = 0.05f, Release = 0.2f, Volume = 0.3f }) { Volume = 0.45f },
        // A panel scaling in: a soft rising pluck.
        new(PanelPop, 0.14f,
            new Tone { Wave = Waveform.Sine, From = 420, To = 900, Length = 0.12f, Attack = 0.003f, Decay = 0.04f },
            new Tone { Wave = Waveform.Triangle, From = 1260, Start = 0.02f, Length = 0.08f, Attack = 0.002f, Decay = 0.03f, Volume = 0.35f }) { Volume = 0.5f },

        // Loops: whole numbers of cycles in their length; low sounds, so a lower rate.
        new(Rotor, 1.0f,
            new Tone { Wave = Waveform.Noise, From = 520, TremoloRate = 12, TremoloDepth = 0.9f },
            new Tone { From = 58, TremoloRate = 12, TremoloDepth = 0.75f, Volume = 0.6f },
            new Tone { Wave = Waveform.Triangle, From = 230, Volume = 0.08f }) { Loop = true, SampleRate = LoopRate, Volume = 0.7f },
        new(Rumble, 2.0f,
            new Tone { Wave = Waveform.Noise, From = 110, TremoloRate = 0.5f, TremoloDepth = 0.35f },
            new Tone { Wave = Waveform.Noise, From = 420, TremoloRate = 1.5f, TremoloDepth = 0.7f, Volume = 0.35f },
            new Tone { From = 41, TremoloRate = 0.5f, TremoloDepth = 0.5f, Volume = 0.3f }) { Loop = true, SampleRate = LoopRate, Volume = 0.75f },
        new(Motor, 1.0f,
            new Tone { Wave = Waveform.Saw, From = 55, LowPass = 420, TremoloRate = 25, TremoloDepth = 0.35f },
            new Tone { Wave = Waveform.Square, From = 110, LowPass = 900, Volume = 0.25f },
            new Tone { Wave = Waveform.Noise, From = 900, TremoloRate = 25, TremoloDepth = 0.5f, Volume = 0.15f }) { Loop = true, SampleRate = LoopRate, Volume = 0.6f },
    };

    /// <summary>Synthesises every sound on a worker thread, ahead of the window's audio device asking for them.</summary>
    public static void Prepare() => Synth.Prepare(Recipes);
}
