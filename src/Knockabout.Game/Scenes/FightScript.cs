using Knockabout.Engine;
using Knockabout.Game.Fighter;
using Knockabout.Game.Match;

namespace Knockabout.Game.Scenes;

/// <summary>
/// Two pairs of scripted thumbs for headless fights: each side presses punch every 0.3 to 0.8 s of
/// game time and jump now and then, through the same button operations a player uses. Call
/// <see cref="Step"/> once after every frame; it follows scene reloads by itself.
/// </summary>
public sealed class FightScript
{
    /// <summary>Punches come this often, in seconds of game time.</summary>
    public const float PunchMin = 0.3f, PunchMax = 0.8f;

    /// <summary>Jumps come this often, in seconds of game time.</summary>
    public const float JumpMin = 1.5f, JumpMax = 4f;

    private readonly Random _random;
    private GameControl? _control;
    private readonly double[] _nextPunch = new double[2];
    private readonly double[] _nextJump = new double[2];
    private bool _againPressed;

    public FightScript(int seed) => _random = new Random(seed);

    /// <summary>When set, a fight that has been won starts again from its winner's panel.</summary>
    public bool FightAgain { get; set; }

    /// <summary>The controller of the scene seen last (a new one after every reload).</summary>
    public GameControl? Control => _control;

    public void Step(World engine)
    {
        if (_control is null || _control.IsDestroyed)
        {
            _control = engine.FindObjectOfType<GameControl>();
            if (_control is null) return;
            double now = engine.Time.Elapsed;
            for (int i = 0; i < 2; i++)
            {
                _nextPunch[i] = now + Draw(PunchMin, PunchMax);
                _nextJump[i] = now + Draw(JumpMin, JumpMax);
            }
        }

        var c = _control;
        if (!c.IsStarted) return;
        if (FightAgain && (c.WinPanel1.ActiveSelf || c.WinPanel2.ActiveSelf))
        {
            // Press it once: the panels stay up until the scene goes.
            if (!_againPressed) { _againPressed = true; c.FightAgain(); }
            return;
        }
        _againPressed = false;

        double t = engine.Time.Elapsed;
        Drive(0, c.Player1, t);
        Drive(1, c.InBot ? c.BotPlayer2 : c.Player2, t);
    }

    private void Drive(int side, PlayerController fighter, double now)
    {
        if (now >= _nextPunch[side])
        {
            _nextPunch[side] = now + Draw(PunchMin, PunchMax);
            if (fighter.IsBot) fighter.PunchControl(); else fighter.PunchButton();
        }
        if (now >= _nextJump[side])
        {
            _nextJump[side] = now + Draw(JumpMin, JumpMax);
            if (fighter.IsBot) fighter.JumpControl(); else fighter.JumpButton();
        }
    }

    private float Draw(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
