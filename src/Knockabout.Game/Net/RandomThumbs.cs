using Knockabout.Engine;
using Knockabout.Engine.Hosting;
using Knockabout.Engine.Input;

namespace Knockabout.Game.Net;

/// <summary>
/// Four scripted thumbs on the keyboard (W/S for player 1, Up/Down for player 2): each key rests,
/// taps, holds or mashes at random from its own seed, as players do. Used as a back end, so the
/// presses reach the fight through the same keys, buttons and input stream as a player's.
/// </summary>
public sealed class RandomThumbs : IBackend
{
    private static readonly Key[] Keys = [Key.W, Key.S, Key.Up, Key.Down];

    private readonly GameRandom _random;
    private readonly Thumb[] _thumbs = new Thumb[Keys.Length];

    public RandomThumbs(int seed)
    {
        _random = new GameRandom(seed);
        for (int i = 0; i < _thumbs.Length; i++) _thumbs[i].Wait = _random.Range(10, 60);
    }

    private struct Thumb
    {
        public int Wait;      // frames until the next change
        public bool Down;
        public int Taps;      // taps left in a mash
    }

    public void Attach(World engine) { }

    public void PollInput(InputState input)
    {
        for (int i = 0; i < _thumbs.Length; i++)
        {
            ref var t = ref _thumbs[i];
            if (--t.Wait > 0) continue;
            if (t.Down)
            {
                t.Down = false;
                input.SetKey(Keys[i], false);
                // Between taps of a mash the thumb lifts only briefly.
                t.Wait = t.Taps > 0 ? _random.Range(2, 5) : _random.Range(6, 50);
                continue;
            }
            t.Down = true;
            input.SetKey(Keys[i], true);
            if (t.Taps > 0)
            {
                t.Taps--;
                t.Wait = _random.Range(2, 4);
                continue;
            }
            int kind = _random.Range(0, 10);
            if (kind < 6) t.Wait = _random.Range(2, 6);             // a tap
            else if (kind < 8) t.Wait = _random.Range(20, 90);      // a hold
            else { t.Taps = _random.Range(3, 9); t.Wait = 2; }      // mashing
        }
    }

    public void Present(World engine) { }

    public bool CloseRequested => false;

    public float? MeasuredFrameTime => null;

    public void Dispose() { }
}
