using Knockabout.Engine;
using Knockabout.Game.match;

namespace Knockabout.Game.fighter;

/// <summary>
/// A fighter's health: takes each hit's damage, reports every change to the fight controller,
/// reports the collapse, and knocks the helmet off at a threshold.
/// </summary>
public class HealthControl : Behaviour
{
    /// <summary>Current health (0..100); its scene value is the starting health.</summary>
    public float health;

    /// <summary>Damage of one hit on each zone while the helmet is worn.</summary>
    public float headDamage;
    public float chestDamage;
    public float middleDamage;

    /// <summary>Factor of the damage once the helmet is off.</summary>
    public float helmetMultiplier;

    /// <summary>Factor of the damage of hits taken during the fighter's bonus.</summary>
    public float bonusMultiplier;

    private float headMaxDamage;
    private float chestMaxDamage;
    private float middleMaxDamage;

    public GameControl gamecontrol = null!;

    /// <summary>1 for player 1's fighter, 2 for player 2's or the bot's.</summary>
    public int whatPlayer;

    public helmetControl helmetcontrol = null!;
    public bool inHelmet = true;

    /// <summary>Health at or below which the helmet comes off.</summary>
    public float helmetResistance;

    private int whatLevel;

    protected override void Start()
    {
        headMaxDamage = headDamage * helmetMultiplier;
        chestMaxDamage = chestDamage * helmetMultiplier;
        middleMaxDamage = middleDamage * helmetMultiplier;
    }

    /// <summary>Damage of a head hit; bonusint 1 while the bonus is active, 0 otherwise.</summary>
    public void headReduce(int bonusint) => Reduce(bonusint, 1, headDamage, headMaxDamage);

    public void chestReduce(int bonusint) => Reduce(bonusint, 2, chestDamage, chestMaxDamage);

    public void middleReduce(int bonusint) => Reduce(bonusint, 3, middleDamage, middleMaxDamage);

    private void Reduce(int bonusint, int level, float worn, float bare)
    {
        if (bonusint is not (0 or 1)) return;
        whatLevel = level;
        float d = inHelmet ? worn : bare;
        health -= bonusint == 1 ? d * bonusMultiplier : d;
        healthCheck();
    }

    private void healthCheck()
    {
        if (whatPlayer == 1)
        {
            if (health <= 0f)
            {
                health = 0f;
                gamecontrol.player1HealthCheck(0f);
                gamecontrol.player1RagdollCheck(whatLevel);
            }
            else
            {
                gamecontrol.player1HealthCheck(health);
            }
            if (health <= helmetResistance && inHelmet) RemoveHelmet1();
        }
        else if (whatPlayer == 2)
        {
            if (health <= 0f)
            {
                health = 0f;
                gamecontrol.player2HealthCheck(0f);
                gamecontrol.player2RagdollCheck(whatLevel);
            }
            else
            {
                gamecontrol.player2HealthCheck(health);
            }
            if (health <= helmetResistance && inHelmet) RemoveHelmet2();
        }
    }

    private void RemoveHelmet1()
    {
        WriteLog("helmet1 off");
        helmetcontrol.removeHelmet();
        inHelmet = false;
    }

    private void RemoveHelmet2()
    {
        WriteLog("helmet2 off");
        helmetcontrol.removeHelmet();
        inHelmet = false;
    }
}
