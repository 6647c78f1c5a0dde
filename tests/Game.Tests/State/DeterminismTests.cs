using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.State;

/// <summary>A whole game run is reproducible: the same chapter, seed and inputs give the same state hash.</summary>
public class DeterminismTests
{
    /// <summary>Plays chapter 1 in the classic mode with real physics for <paramref name="frames"/> frames of a fixed
    /// input script (walking, turning, taps, the action keys) drawn from <paramref name="inputSeed"/>; returns the
    /// hash of every object's transform and of the shared state record, and how far the player got.</summary>
    private static (ulong Hash, float Travelled) Play(int inputSeed, int frames = 1500, int changeAtFrame = -1)
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt), seed: 7);
        VariblesGlobal.GameMode = 1;
        w.Host.FrameTime = 1f / 60f;
        Assert.True(w.Host.LoadScene("game")); // synchronous: no background parse racing the frames
        var player = w.Find("FPSController");
        var start = player.Position;
        var script = new Random(inputSeed);
        Key[] moves = { Key.W, Key.A, Key.S, Key.D, Key.W };
        Key held = Key.W;
        Vector2 look = default;
        var input = w.Rt.Input;
        for (int f = 0; f < frames; f++)
        {
            if (f % 40 == 0) { input.SetKey(held, false); held = moves[script.Next(moves.Length)]; input.SetKey(held, true); }
            if (f % 25 == 0) look = new Vector2(script.Next(-6, 7), script.Next(-2, 3));
            if (f == changeAtFrame) look.X += 1; // the negative control: one frame's mouse motion differs
            input.PointerLocked = true;
            input.AddMouseDelta(look);
            input.SetMouseButton(0, f % 90 == 45);
            if (f % 300 == 150) { input.SetKey(Key.C, true); input.SetKey(Key.C, false); }
            w.Host.Step();
        }
        return (GameStateHash.Of(w.Rt), Vector3.Distance(start, player.Position));
    }

    [Fact]
    public void A_chapter_played_twice_with_the_same_seed_and_inputs_ends_in_the_same_state_and_a_changed_input_does_not()
    {
        var first = Play(inputSeed: 1);
        var second = Play(inputSeed: 1);
        Assert.True(first.Travelled > 2f, $"the script moved the player only {first.Travelled} m: it would prove nothing");
        Assert.Equal(first.Hash, second.Hash);

        var changed = Play(inputSeed: 1, changeAtFrame: 700);
        Assert.NotEqual(first.Hash, changed.Hash);
        Assert.NotEqual(first.Hash, Play(inputSeed: 2).Hash);
    }

    /// <summary>Plays chapter 1 in the classic mode with real physics for <paramref name="frames"/> frames, the player
    /// standing still, with <paramref name="bulbs"/> flickering bulbs added at the start; returns where both enemies
    /// were every half second, the next gameplay draw and the dimmest the added bulbs got.
    /// <paramref name="oneStream"/> points the cosmetic stream at the gameplay one, as a single shared source would.</summary>
    private static (string Walk, float NextDraw, float Dimmest) PlayWithBulbs(int bulbs, bool oneStream = false, int frames = 2400)
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt), seed: 3);
        VariblesGlobal.GameMode = 1;
        w.Host.FrameTime = 1f / 60f;
        Assert.True(w.Host.LoadScene("game"));
        if (oneStream) w.Rt.CosmeticRandom = w.Rt.Random;
        var lights = new List<Light>();
        for (int i = 0; i < bulbs; i++)
        {
            var bulb = w.Rt.CreateObject("ExtraBulb" + i);
            bulb.Position = new Vector3(3 + i, 2.5f, 4);
            lights.Add(bulb.AddComponent<Light>());
            var tween = bulb.AddComponent<Tween>();
            tween.Kind = TweenKind.Flicker;
            tween.Amount = 0.3f;
        }
        var ma = w.Find("GrandMA");
        var pa = w.Find("GrandPA");
        var walk = new System.Text.StringBuilder();
        float dimmest = 1f;
        for (int f = 1; f <= frames; f++)
        {
            w.Host.Step();
            foreach (var l in lights) dimmest = MathF.Min(dimmest, l.Intensity);
            if (f % 30 == 0) walk.Append(FormattableString.Invariant($"{ma.Position:F3}{pa.Position:F3};"));
        }
        return (walk.ToString(), w.Rt.Random.Value(), dimmest);
    }

    [Fact]
    public void Flickering_bulbs_added_to_the_house_leave_the_enemies_walk_and_the_gameplay_draws_as_they_were()
    {
        var plain = PlayWithBulbs(bulbs: 0);
        var lit = PlayWithBulbs(bulbs: 6);
        Assert.True(lit.Dimmest < 0.7f, $"the added bulbs never dipped (dimmest {lit.Dimmest}): they drew nothing");
        Assert.Equal(plain.Walk, lit.Walk);
        Assert.Equal(plain.NextDraw, lit.NextDraw);

        // the control: the same bulbs drawing from the gameplay stream move her walk
        var shared = PlayWithBulbs(bulbs: 6, oneStream: true);
        Assert.NotEqual(plain.NextDraw, shared.NextDraw);
        Assert.NotEqual(plain.Walk, shared.Walk);
    }
}
