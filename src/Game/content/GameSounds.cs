/*
 * Turns sound recipes into registered clips: Register hands ClipSynth a name, a length in seconds,
 * a description and a drawing delegate through Add, and marks the looping ones. The delegates take
 * a SynthBuffer by ref and layer tones, noise, crackle, friction and voices on it at start times
 * in seconds. Effects that recur, such as footsteps, crashes, laughs and barks, come from private
 * helpers that take the same buffer plus pitch, strength or timing, so one change there alters
 * several clips. GameSetup.Initialise calls Register during set-up. The only changing state is the
 * flag that stops a second registration; the tables are shared by the recipes and only read.
 */
using Hushhouse.Engine.Content;

namespace Hushhouse.Game.Content;

/// <summary>
/// The game's sound recipes, one per clip name the scenes and the game logic use (the resource path of a sound
/// object such as "Sound/doorOpen", or a plain clip name such as "footstep1"), registered with the engine's
/// synthesiser once at set-up.
/// </summary>
public static class GameSounds
{
    private static bool _registered;

    /// <summary>Registers every recipe; later calls do nothing.</summary>
    public static void Register()
    {
        if (_registered) return;
        // Set before the recipes are added, so a call after one that threw part-way also returns
        // at once and does not register the first names twice.
        _registered = true;

        // Player body.
        Add("footstep1", 0.26f, "heel-toe thump on boards with grit", (ref SynthBuffer s) => Footstep(ref s, 95f, 0.045f, 0.05f, 0.35f));
        Add("footstep2", 0.26f, "heel-toe thump, lower and drier", (ref SynthBuffer s) => Footstep(ref s, 80f, 0.07f, 0.03f, 0.25f));
        // A toe delay of 0 makes Footstep leave out the second thump. The other steps pass a delay
        // above 0 and get heel and toe.
        Add("footstep3", 0.24f, "single flat thump with more grit", (ref SynthBuffer s) => Footstep(ref s, 110f, 0f, 0.085f, 0.55f));
        Add("footstep4", 0.28f, "scuffed thump with a late toe", (ref SynthBuffer s) => Footstep(ref s, 88f, 0.11f, 0.06f, 0.45f));
        Add("jump", 0.3f, "push-off scuff", (ref SynthBuffer s) =>
        {
            s.Noise(0f, 0.16f, 0.5f, 0.01f, 0.05f, 0.05f, 400f, 3000f, 1200f);
            s.Tone(0.005f, 0.12f, 120f, 70f, 0.7f, 0.003f, 0.03f, 0.04f);
        });
        Add("land", 0.4f, "heavy landing thump with cloth and grit", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 0.32f, 85f, 38f, 1f, 0.002f, 0.05f, 0.08f);
            s.Noise(0f, 0.2f, 0.35f, 0.001f, 0.05f, 0.04f, 150f, 2500f, 600f);
            s.Crackle(0.005f, 0.15f, 120f, 0.25f, 0.003f, 800f, 5000f, 0.05f);
        });
        Add("stepHuman", 0.3f, "heavy shoe on old floorboards", (ref SynthBuffer s) =>
        {
            // The shared Footstep gives the shoe, and the friction layer starting at 0.05 s adds
            // the board under it. Changes to Footstep are therefore heard in the grandparents'
            // style of step as well as in footstep1 to footstep4.
            Footstep(ref s, 72f, 0.06f, 0.07f, 0.3f);
            s.Friction(0.05f, 0.2f, 180f, 150f, 0.12f, 3f, 0.1f, 900f, 0.05f, 0.1f);
        });
        Add("stepHumanHeavy", 0.42f, "slow heavy boot on old floorboards with a board groan", (ref SynthBuffer s) =>
        {
            Footstep(ref s, 54f, 0.08f, 0.11f, 0.22f);
            s.Tone(0f, 0.3f, 62f, 34f, 0.6f, 0.003f, 0.06f, 0.12f);
            s.Friction(0.07f, 0.26f, 120f, 95f, 0.16f, 2.2f, 0.12f, 700f, 0.06f, 0.12f);
        });
        Add("stepDog", 0.16f, "padded paw with a claw tick", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 0.1f, 160f, 100f, 0.6f, 0.002f, 0.03f, 0.025f);
            s.Noise(0.01f, 0.03f, 0.35f, 0.0005f, 0.01f, 0.005f, 2500f, 8000f);
        });
        Add("drag", 2f, "a body dragged over boards (loop)", (ref SynthBuffer s) =>
        {
            // Loops draw their layers x seconds past the registered length, here 2.15 s for a 2 s
            // clip, and pass x as the rise and fall times too, which leaves a tail to blend over
            // the start. The length given to Add, the 2f in the layers and x belong together:
            // change one alone and the seam no longer matches.
            const float x = 0.15f;
            s.BandNoise(0f, 2f + x, 0.9f, x, x, 0f, 450f, 1.2f, -1f, 1.5f, 0.35f);
            s.Noise(0f, 2f + x, 0.3f, x, x, 0f, 60f, 300f);
            s.Crackle(0f, 2f + x, 25f, 0.25f, 0.01f, 300f, 2500f, 0f, x);
        }, loop: true);

        // Doors, furniture, items.
        Add("Sound/doorOpen", 1.2f, "latch click then a wavering hinge creak", (ref SynthBuffer s) =>
        {
            Click(ref s, 0f, 0.5f);
            s.Friction(0.06f, 1.1f, 150f, 210f, 1f, 2.5f, 0.25f, 1300f, 0.15f, 0.35f);
        });
        Add("Sound/SoundDoor2", 1.5f, "long low creak ending on a wooden knock", (ref SynthBuffer s) =>
        {
            s.Friction(0f, 1.25f, 95f, 140f, 1f, 1.7f, 0.3f, 900f, 0.2f, 0.3f);
            // The knock starts 0.03 s before the creak ends at 1.25 s, so there is no silent gap
            // between them. Its longest layer runs 0.2 s, to 1.42 s, inside the 1.5 s clip.
            Knock(ref s, 1.22f, 0.8f, 150f);
        });
        Add("Sound/doorClose", 0.7f, "locked handle rattling against the latch", (ref SynthBuffer s) =>
        {
            // The name says close, but this is a rattle of five clicks. With Rand01 between 0 and
            // 1, each gap is 0.085 to 0.125 s, so the fifth click starts between 0.34 and 0.5 s
            // and its tone ends by 0.58 s, within the 0.7 s clip. More clicks or wider gaps need a
            // longer clip.
            float t = 0f;
            for (int i = 0; i < 5; i++)
            {
                Click(ref s, t, 0.7f + 0.3f * s.Rand01());
                s.Tone(t, 0.08f, 180f, 130f, 0.35f, 0.001f, 0.02f, 0.02f);
                t += 0.085f + 0.04f * s.Rand01();
            }
        });
        Add("Sound/SoundCabinet", 0.9f, "short cabinet creak and a wooden knock", (ref SynthBuffer s) =>
        {
            s.Friction(0f, 0.6f, 230f, 300f, 0.8f, 4f, 0.2f, 1600f, 0.08f, 0.2f);
            Knock(ref s, 0.6f, 1f, 210f);
        });
        Add("Sound/safeclick", 0.45f, "two mechanical clicks of a safe bolt", (ref SynthBuffer s) =>
        {
            Click(ref s, 0f, 1f);
            s.Partials(0f, 0.2f, 1900f, BoltRatios, BoltAmps, BoltDecays, 0.25f);
            Click(ref s, 0.17f, 0.8f);
            s.Tone(0.17f, 0.1f, 220f, 150f, 0.4f, 0.001f, 0.03f, 0.02f);
        });
        Add("Sound/SoundPut", 0.35f, "something set down: soft thud", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 0.3f, 150f, 75f, 1f, 0.002f, 0.05f, 0.05f);
            s.Noise(0f, 0.08f, 0.3f, 0.001f, 0.02f, 0.02f, 250f, 1800f);
        });
        Add("Sound/SoundDrink", 1.2f, "three gulps", (ref SynthBuffer s) =>
        {
            // The gulps fall near 0.08, 0.44 and 0.80 s, shifted slightly by the random term so
            // they do not sound mechanical, at strengths 1, 0.9 and 0.8. A gulp lasts 0.18 s in
            // all, so the last ends near 0.98 s.
            for (int i = 0; i < 3; i++) Gulp(ref s, 0.08f + 0.36f * i + 0.03f * s.Rand(), 1f - 0.1f * i);
        });
        Add("Sound/openCode", 0.75f, "two keypad beeps then the lock releasing", (ref SynthBuffer s) =>
        {
            Beep(ref s, 0f, 0.12f, 880f, 0.7f);
            Beep(ref s, 0.16f, 0.16f, 1320f, 0.7f);
            Click(ref s, 0.42f, 1f);
            s.Tone(0.42f, 0.25f, 140f, 90f, 0.6f, 0.002f, 0.05f, 0.06f);
        });
        Add("Sound/soundBeep", 0.25f, "clean 1 kHz beep", (ref SynthBuffer s) => Beep(ref s, 0f, 0.22f, 1000f, 1f));
        Add("Sound/SoundComplete", 1.1f, "rising four-note chime", (ref SynthBuffer s) =>
        {
            for (int i = 0; i < 4; i++)
            {
                // The four notes start at 0, 0.11, 0.22 and 0.33 s, and 1.1f - t makes them end
                // together at the clip's end: the last one lasts 0.77 s. The quieter second tone
                // is an octave up. The fixed count of 4 needs at least four entries in ChimeNotes.
                float f = ChimeNotes[i], t = 0.11f * i;
                s.Tone(t, 1.1f - t, f, f, 0.6f, 0.004f, 0.1f, 0.3f);
                s.Tone(t, 0.6f, f * 2f, f * 2f, 0.15f, 0.004f, 0.1f, 0.12f);
            }
        });

        // Breaking and hitting.
        Add("Sound/breakwood", 1f, "wood breaking: sharp cracks and splinters", (ref SynthBuffer s) => WoodBreak(ref s, 0f, 1f));
        Add("Sound/SoundBoxCrash", 1.1f, "crate smashed: burst, thump, falling debris", (ref SynthBuffer s) =>
        {
            Crash(ref s, 0f, 1f, 70f);
            WoodBreak(ref s, 0.01f, 0.6f);
        });
        Add("Sound/SoundBoxCrash2", 1.25f, "crate smashed, second take: two impacts", (ref SynthBuffer s) =>
        {
            Crash(ref s, 0f, 0.8f, 85f);
            // The later impact sets the clip length: Crash reaches 0.98 s past its start, so this
            // one ends at 1.20 s of the 1.25 s.
            Crash(ref s, 0.22f, 0.6f, 60f);
            WoodBreak(ref s, 0.05f, 0.5f);
        });
        Add("Sound/wallBreak", 1.7f, "wall giving way: deep thump and rubble", (ref SynthBuffer s) =>
        {
            Crash(ref s, 0f, 1f, 48f);
            s.Crackle(0.1f, 1.5f, 90f, 0.6f, 0.015f, 150f, 2500f, 0.5f);
            s.Noise(0.05f, 1.5f, 0.25f, 0.05f, 0.3f, 0.4f, 80f, 900f);
        });
        Add("sound/SoundDoorCrash", 1.3f, "door smashed in: thump, cracks, hinge ring", (ref SynthBuffer s) =>
        {
            Crash(ref s, 0f, 1f, 62f);
            WoodBreak(ref s, 0.02f, 0.7f);
            s.Partials(0.05f, 1.2f, 410f, MetalRatios, MetalAmps, MetalDecays, 0.12f);
        });
        Add("Sound/metalhit", 1.5f, "struck metal: inharmonic ringing partials", (ref SynthBuffer s) =>
        {
            s.Partials(0f, 1.5f, 330f, MetalRatios, MetalAmps, MetalDecays, 1f);
            s.Noise(0f, 0.02f, 0.5f, 0.0005f, 0.005f, 0.004f, 1500f, 9000f);
        });
        Add("Sound/OpenMetal", 1.3f, "iron grating scraping open and clanging", (ref SynthBuffer s) =>
        {
            s.BandNoise(0f, 0.8f, 0.9f, 0.05f, 0.15f, 0f, 2200f, 6f, 2900f, 7f, 0.15f);
            s.Friction(0f, 0.8f, 70f, 95f, 0.5f, 5f, 0.2f, 2400f, 0.05f, 0.15f);
            // The clang starts 0.02 s before the scrape stops at 0.8 s, and its 0.52 s take it
            // exactly to the clip's end at 1.3 s. Moving its start later means shortening it or
            // lengthening the clip.
            s.Partials(0.78f, 0.52f, 260f, MetalRatios, MetalAmps, MetalDecays, 0.9f);
        });
        // CaptorRoutines.KickSound holds this same name, and Knock instantiates it together with
        // "sound/deadman", so the two are heard on top of each other. Keep the strings identical,
        // including the small s, when renaming.
        Add("sound/kickSound", 0.5f, "hard body hit", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 0.4f, 120f, 45f, 1f, 0.001f, 0.05f, 0.07f);
            s.Noise(0f, 0.08f, 0.7f, 0.0005f, 0.02f, 0.02f, 300f, 5000f);
        });
        Add("sound/SoundDropMe", 0.8f, "a body falling to the floor", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 0.4f, 90f, 40f, 1f, 0.002f, 0.05f, 0.09f);
            s.Noise(0f, 0.3f, 0.3f, 0.005f, 0.05f, 0.08f, 100f, 1500f);
            s.Tone(0.23f, 0.3f, 110f, 55f, 0.6f, 0.002f, 0.05f, 0.06f);
        });

        // Electricity.
        Add("Sound/electricsound", 1.5f, "electric zap: 50 Hz buzz, crackle, arcing hiss", (ref SynthBuffer s) => Zap(ref s, 0f, 1.5f, 1f));
        Add("sound/SoundElectricalReset", 1.6f, "breaker clunk, then the hum coming back", (ref SynthBuffer s) =>
        {
            Knock(ref s, 0f, 1f, 180f);
            Click(ref s, 0f, 0.8f);
            s.Hum(0.15f, 1.45f, 42f, 0.55f, 0.6f, 0.2f, 3f, 50f);
            s.Crackle(0.15f, 0.5f, 30f, 0.4f, 0.002f, 2000f, 8000f, 0.2f);
        });

        // Voices.
        Add("soundHuman/SoundGrandmaLaught1", 1.8f, "old woman's laugh: breathy pitched heh syllables", (ref SynthBuffer s) => Laugh(ref s, 7, 0.19f, 330f, 250f, 820f, 1900f, 0.35f));
        Add("soundHuman/SoundGrandmaLaught2", 2.2f, "old woman's cackle: faster and higher", (ref SynthBuffer s) => Laugh(ref s, 10, 0.16f, 400f, 300f, 900f, 2100f, 0.3f));
        Add("soundHuman/SoundGrandpaLaught1", 1.8f, "old man's low laugh", (ref SynthBuffer s) => Laugh(ref s, 6, 0.24f, 135f, 100f, 600f, 1500f, 0.4f));
        Add("soundHuman/SoundDeathMe", 1.5f, "a falling groan", (ref SynthBuffer s) =>
            s.Voice(0f, 1.45f, 190f, 85f, 1f, 0.25f, 700f, 1150f, 0.06f, 0.7f, 0f, 0.04f));
        Add("soundHuman/SoundSvist", 1.2f, "two-note whistle with vibrato", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 0.45f, 1750f, 1900f, 0.9f, 0.03f, 0.06f, 0f, 0f, 5.5f, 0.008f);
            s.Tone(0.5f, 0.65f, 1900f, 2500f, 1f, 0.04f, 0.2f, 0f, 0f, 6f, 0.01f);
            // The breath noise uses the same start and length as each whistled note, so a note
            // that moves must take its noise along. The 2200 Hz of the second is the middle of its
            // 1900 to 2500 Hz glide.
            s.BandNoise(0f, 0.45f, 0.15f, 0.03f, 0.06f, 0f, 1850f, 4f);
            s.BandNoise(0.5f, 0.65f, 0.15f, 0.04f, 0.2f, 0f, 2200f, 4f);
        });
        Add("dogBark", 0.4f, "one harsh bark", (ref SynthBuffer s) => Bark(ref s, 0f, 520f, 1f));
        Add("sound/soundDogVoice", 2f, "a dog barking three times", (ref SynthBuffer s) =>
        {
            // The barks are unevenly spaced, 0.42 s and then 0.73 s apart, so that they do not
            // sound like a machine. The last ends at 1.35 s, and the rest of the 2 s stays silent.
            Bark(ref s, 0f, 540f, 1f); Bark(ref s, 0.42f, 500f, 0.9f); Bark(ref s, 1.15f, 560f, 1f);
        });
        Add("soundHuman/SoundDogs", 2.6f, "several dogs barking", (ref SynthBuffer s) =>
        {
            for (int i = 0; i < 9; i++) Bark(ref s, 0.05f + 0.27f * i + 0.08f * s.Rand(), s.Range(380f, 700f), s.Range(0.5f, 1f));
        });
        Add("sound/soundDogAttack", 1.3f, "growl then two snapping barks", (ref SynthBuffer s) =>
        {
            s.Voice(0f, 0.7f, 95f, 85f, 0.9f, 0.45f, 500f, 1100f, 0.08f, 0f, 2.5f, 0.08f);
            // Starts 0.02 s before the growl ends, so the snap grows out of it without a gap.
            Bark(ref s, 0.68f, 620f, 1f);
            Bark(ref s, 0.98f, 580f, 0.9f);
        });
        Add("sound/deadman", 2.6f, "capture sting: deep boom under a dissonant cluster", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 2.5f, 60f, 32f, 1f, 0.005f, 0.3f, 0.8f);
            // This tone and the next are about a semitone apart, 110 and 116.5 Hz, which makes the
            // harsh clash. Both slide down by nearly the same ratio, to 104 and 110 Hz, so the
            // clash holds to the end; changing one end pitch alone would loosen it.
            s.Tone(0f, 2.55f, 110f, 104f, 0.35f, 0.02f, 0.5f, 1.2f, 0.4f);
            s.Tone(0f, 2.55f, 116.5f, 110f, 0.3f, 0.02f, 0.5f, 1.2f, 0.4f);
            s.Tone(0f, 2.55f, 164.8f, 155f, 0.25f, 0.02f, 0.5f, 1.0f, 0.3f);
            s.Noise(0f, 0.5f, 0.5f, 0.001f, 0.1f, 0.12f, 40f, 3000f, 300f);
        });

        // Beds (loops).
        Add("carEngine", 2f, "idling engine rumble (loop)", (ref SynthBuffer s) =>
        {
            const float x = 0.1f;
            // A whole number of firings matters because the loop must rejoin in the same phase: 30
            // Hz over 2 s gives 60, while 30.25 Hz would give 60.5 and jump half a cycle at the
            // seam.
            s.Engine(0f, 2f + x, 30f, 1f, x, x);   // 60 firings per loop
        }, loop: true);
        Add("radio", 3f, "old radio: thin music under hiss and crackle (loop)", (ref SynthBuffer s) =>
        {
            const float x = 0.12f;
            for (int i = 0; i < RadioTune.Length; i++)
            {
                // Notes start 0.375 s apart and eight of them fill the 3 s loop: the last starts
                // at 2.625 s and ends at 2.985 s. The loop follows RadioTune.Length, so a ninth
                // note would start at 3 s, in the overlap. Change the spacing or the clip length
                // along with the tune.
                float f = RadioTune[i];
                s.Tone(0.375f * i, 0.36f, f, f, 0.45f, 0.01f, 0.08f, 0.25f, 0.5f);
            }
            s.BandNoise(0f, 3f + x, 0.35f, x, x, 0f, 2500f, 0.7f);
            s.Crackle(0f, 3f + x, 8f, 0.3f, 0.002f, 1000f, 7000f, 0f, x);
            s.Hum(0f, 3f + x, 100f, 0.04f, x, x, 1f);
        }, loop: true);
        Add("ambientHouse", 4f, "house tone: low wind drone (loop)", (ref SynthBuffer s) =>
        {
            const float x = 0.4f;
            s.BandNoise(0f, 4f + x, 1f, x, x, 0f, 220f, 2.5f, -1f, 0.17f, 0.35f);
            s.BandNoise(0f, 4f + x, 0.4f, x, x, 0f, 480f, 4f, -1f, 0.29f, 0.25f);
            // 55 Hz over 4 s is exactly 220 cycles, so the steady tone meets itself in phase when
            // the clip repeats.
            s.Tone(0f, 4f + x, 55f, 55f, 0.08f, x, x);
        }, loop: true);
        Add("ambientWind", 5f, "night wind over open ground, slow gusts (loop)", (ref SynthBuffer s) =>
        {
            const float x = 0.5f;
            s.BandNoise(0f, 5f + x, 0.9f, x, x, 0f, 380f, 1.8f, -1f, 0.2f, 0.55f);
            s.BandNoise(0f, 5f + x, 0.45f, x, x, 0f, 900f, 3f, -1f, 0.4f, 0.6f);
            s.BandNoise(0f, 5f + x, 0.5f, x, x, 0f, 140f, 2f, -1f, 0.2f, 0.3f);
        }, loop: true);
        Add("riverWater", 4f, "a river running past a jetty: rush, gurgle and lapping (loop)", (ref SynthBuffer s) =>
        {
            const float x = 0.4f;
            s.Noise(0f, 4f + x, 0.35f, x, x, 0f, 600f, 5000f);
            s.BandNoise(0f, 4f + x, 0.6f, x, x, 0f, 260f, 2.5f, -1f, 0.6f, 0.4f);
            s.Crackle(0f, 4f + x, 14f, 0.35f, 0.02f, 300f, 1400f, 0f, x);
            s.Crackle(0f, 4f + x, 40f, 0.15f, 0.006f, 1500f, 4000f, 0f, x);
        }, loop: true);
        Add("drone", 4f, "dark detuned pad for intros (loop)", (ref SynthBuffer s) =>
        {
            const float x = 0.4f;
            s.Tone(0f, 4f + x, 73.4f, 73.4f, 0.5f, x, x, 0f, 0.3f, 0.25f, 0.004f);
            // Only 0.7 Hz above the layer before it, so the two drift in and out of step about
            // every 1.4 s. That slow beat gives the pad its movement; equal pitches would remove
            // it.
            s.Tone(0f, 4f + x, 74.1f, 74.1f, 0.4f, x, x, 0f, 0.3f);
            s.Tone(0f, 4f + x, 110.0f, 110.0f, 0.25f, x, x, 0f, 0.2f, 0.2f, 0.003f);
            s.BandNoise(0f, 4f + x, 0.3f, x, x, 0f, 300f, 3f, -1f, 0.1f, 0.3f);
        }, loop: true);
        Add("uiClick", 0.08f, "soft button tick", (ref SynthBuffer s) =>
        {
            s.Tone(0f, 0.06f, 1500f, 1100f, 0.6f, 0.001f, 0.01f, 0.012f);
            s.Noise(0f, 0.02f, 0.3f, 0.0005f, 0.005f, 0.004f, 1000f, 6000f);
        });
    }

    /// <summary>
    /// Stores nothing here and does not run the body: the delegate goes to ClipSynth with the
    /// clip's length. The bodies repeat that length as plain numbers in their layers, so a new
    /// length has to be carried into the body by hand.
    /// </summary>
    private static void Add(string name, float length, string description, ClipBody body, bool loop = false) =>
        ClipSynth.Register(name, length, description, body, loop);

    // Free-free bar modes (inharmonic) for struck metal, with faster decay for higher partials.
    private static readonly float[] MetalRatios = { 1f, 2.756f, 5.404f, 8.933f, 13.34f, 1.593f };
    /// <summary>
    /// Ratios, strengths and decays are matched by position, so the three metal tables must keep
    /// equal length and order. The ratios are not sorted: the sixth, 1.593, belongs to strength 0.4
    /// and decay 0.4. Sorting one table alone would give partials the wrong loudness and ring.
    /// </summary>
    private static readonly float[] MetalAmps = { 1f, 0.7f, 0.5f, 0.3f, 0.18f, 0.4f };
    private static readonly float[] MetalDecays = { 0.55f, 0.35f, 0.22f, 0.14f, 0.09f, 0.4f };
    /// <summary>
    /// Matched by position with the two bolt tables below. With the 1900 Hz base of the safe click,
    /// these give partials at 1900, 3249 and about 5567 Hz.
    /// </summary>
    private static readonly float[] BoltRatios = { 1f, 1.71f, 2.93f };
    private static readonly float[] BoltAmps = { 1f, 0.6f, 0.4f };
    private static readonly float[] BoltDecays = { 0.05f, 0.035f, 0.02f };
    /// <summary>
    /// A rising C major chord, C5, E5, G5 and C6, in Hz.
    /// </summary>
    private static readonly float[] ChimeNotes = { 523.3f, 659.3f, 784f, 1046.5f };
    private static readonly float[] RadioTune = { 392f, 440f, 493.9f, 440f, 392f, 329.6f, 349.2f, 392f };

    /// <summary>
    /// Builds a step from a falling heel thump, a burst of grit and a light crackle, with an
    /// optional softer toe. Pitches are ratios of hz: at 95 the heel falls from 133 to 57 Hz and
    /// the toe from 114 to 66.5 Hz. The grit value scales the noise and the crackle but not the
    /// thumps. The toe ends at toeDelay + 0.12 s, so a late toe needs a clip long enough to hold
    /// it.
    /// </summary>
    private static void Footstep(ref SynthBuffer s, float hz, float toeDelay, float decay, float grit)
    {
        s.Tone(0f, 0.2f, hz * 1.4f, hz * 0.6f, 1f, 0.002f, 0.04f, decay);
        s.Noise(0f, 0.06f, grit, 0.001f, 0.02f, 0.015f, 700f, 3500f);
        if (toeDelay > 0f)
        {
            s.Tone(toeDelay, 0.12f, hz * 1.2f, hz * 0.7f, 0.5f, 0.002f, 0.03f, decay * 0.6f);
            s.Noise(toeDelay, 0.05f, grit * 0.8f, 0.001f, 0.02f, 0.012f, 900f, 4500f);
        }
        s.Crackle(0f, 0.12f, 60f, grit * 0.5f, 0.002f, 1500f, 6000f, 0.04f);
    }

    /// <summary>
    /// A very short noise burst with a faint high tone at 0.3 of its strength; both are over 0.03 s
    /// after t, so clicks can be placed close together.
    /// </summary>
    private static void Click(ref SynthBuffer s, float t, float amp)
    {
        s.Noise(t, 0.025f, amp, 0.0003f, 0.005f, 0.004f, 1800f, 7000f);
        s.Tone(t, 0.03f, 3100f, 2800f, amp * 0.3f, 0.0005f, 0.005f, 0.006f);
    }

    /// <summary>
    /// A pitched body that sinks to three quarters of hz, under a short noise band fixed at 900 Hz.
    /// Only the body follows hz, so the contact sound stays the same for a door and a cabinet.
    /// </summary>
    private static void Knock(ref SynthBuffer s, float t, float amp, float hz)
    {
        s.Tone(t, 0.2f, hz, hz * 0.75f, amp, 0.001f, 0.04f, 0.04f);
        s.BandNoise(t, 0.08f, amp * 1.5f, 0.0005f, 0.02f, 0.015f, 900f, 2.5f);
    }

    private static void Beep(ref SynthBuffer s, float t, float dur, float hz, float amp) =>
        s.Tone(t, dur, hz, hz, amp, 0.005f, 0.03f);

    private static void Gulp(ref SynthBuffer s, float t, float amp)
    {
        s.Tone(t, 0.16f, 320f, 140f, amp, 0.01f, 0.04f, 0.05f);
        s.BandNoise(t, 0.12f, amp * 0.6f, 0.01f, 0.04f, 0.04f, 500f, 3f, 250f);
        // The small blip starts 0.1 s in, while the main falling tone is still sounding, and ends
        // the gulp at t + 0.18 s.
        s.Tone(t + 0.1f, 0.08f, 700f, 400f, amp * 0.25f, 0.003f, 0.02f, 0.015f);
    }

    /// <summary>
    /// Layers a falling thump, a noise burst and debris that starts 0.03 s later. Only the thump
    /// follows thumpHz: 70 gives a fall from 105 to 42 Hz, so lower values sound heavier with the
    /// same debris. The debris ends last, at t + 0.98 s, which is the room a caller must leave.
    /// </summary>
    private static void Crash(ref SynthBuffer s, float t, float amp, float thumpHz)
    {
        s.Tone(t, 0.5f, thumpHz * 1.5f, thumpHz * 0.6f, amp, 0.001f, 0.1f, 0.12f);
        s.Noise(t, 0.6f, amp * 0.9f, 0.001f, 0.2f, 0.12f, 100f, 9500f, 2500f);
        s.Crackle(t + 0.03f, 0.95f, 70f, amp * 0.5f, 0.006f, 600f, 7000f, 0.3f);
    }

    private static void WoodBreak(ref SynthBuffer s, float t, float amp)
    {
        // The crack time moves on its own so that t stays the start for the thump and splinters
        // after the loop.
        float c = t;
        for (int i = 0; i < 4; i++)
        {
            // The four cracks weaken to 1, 0.85, 0.7 and 0.55 of amp. With gaps of 0.04 to 0.11 s,
            // the last starts 0.12 to 0.33 s after t, still under the splinter layers, which run
            // to t + 0.95 s.
            s.Noise(c, 0.03f, amp * (1f - 0.15f * i), 0.0003f, 0.01f, 0.006f, 1200f, 9000f);
            s.Tone(c, 0.05f, 1800f + 600f * s.Rand01(), 900f, amp * 0.3f, 0.0005f, 0.01f, 0.01f);
            c += 0.04f + 0.07f * s.Rand01();
        }
        s.Tone(t, 0.3f, 110f, 70f, amp * 0.7f, 0.001f, 0.05f, 0.06f);
        s.BandNoise(t + 0.02f, 0.8f, amp * 0.9f, 0.005f, 0.2f, 0.18f, 2500f, 1.5f, 1500f);
        s.Crackle(t + 0.05f, 0.9f, 45f, amp * 0.45f, 0.004f, 1500f, 8000f, 0.25f);
    }

    private static void Zap(ref SynthBuffer s, float t, float dur, float amp)
    {
        // Mains buzz at 50 Hz with a weaker layer at its double, 100 Hz. The hums and the crackle
        // last for dur, while the hiss below stops at 0.6 of it, 0.9 s for a 1.5 s zap.
        s.Hum(t, dur, 50f, amp * 0.7f, 0.01f, 0.25f, 4f);
        s.Hum(t, dur, 100f, amp * 0.25f, 0.01f, 0.25f, 2f);
        s.Crackle(t, dur, 220f, amp * 3f, 0.003f, 2000f, 10000f, 0f, 0.25f);
        s.BandNoise(t, dur * 0.6f, amp * 1.5f, 0.005f, 0.2f, 0.35f, 4500f, 1.2f);
    }

    /// <summary>
    /// Places count syllables one after another, falling in pitch and strength, then a breath. The
    /// total is near 0.02 + count * period + 0.25 s: 7 syllables of 0.19 s give about 1.6 s in a
    /// 1.8 s clip. Raising count or period needs a longer clip.
    /// </summary>
    private static void Laugh(ref SynthBuffer s, int count, float period, float f0Start, float f0End,
        float form1, float form2, float breath)
    {
        float t = 0.02f;
        for (int i = 0; i < count; i++)
        {
            // Runs from 0 on the first syllable to 1 on the last. A single syllable would divide
            // zero by zero and make the pitch NaN, so it takes 0.
            float k = count > 1 ? i / (float)(count - 1) : 0f;
            // Falls by equal ratios, which the ear hears as even steps: from 330 to 250 Hz the
            // halfway pitch is about 287, not 290. The random factor varies it slightly around
            // that line.
            float f = f0Start * MathF.Pow(f0End / f0Start, k) * (1f + 0.06f * s.Rand());
            // A syllable fills 0.65 to 0.8 of the period while the next starts at least 0.9 of a
            // period later, so a short silence separates them. Without it the laugh would run
            // together into one wail.
            float dur = period * (0.65f + 0.15f * s.Rand01());
            s.Voice(t, dur, f * 1.06f, f * 0.9f, 1f - 0.45f * k, breath, form1, form2, 0.012f, dur * 0.45f, 0f, 0.03f);
            t += period * (0.9f + 0.2f * s.Rand01());
        }
        // Closing breath in.
        s.BandNoise(t, 0.25f, 0.25f, 0.05f, 0.1f, 0f, 1600f, 1.5f, 2200f);
    }

    /// <summary>
    /// A rough voice that falls to 0.55 of hz within 0.2 s, with a noise burst at half strength for
    /// the attack. Callers place the next bark more than 0.2 s later when they want the barks
    /// apart.
    /// </summary>
    private static void Bark(ref SynthBuffer s, float t, float hz, float amp)
    {
        s.Voice(t, 0.2f, hz, hz * 0.55f, amp, 0.45f, 950f, 1900f, 0.004f, 0.06f, 3f, 0.06f);
        s.Noise(t, 0.05f, amp * 0.5f, 0.001f, 0.01f, 0.015f, 400f, 4000f);
    }
}
