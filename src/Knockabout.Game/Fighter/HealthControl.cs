using Knockabout.Engine;
using Knockabout.Game.Match;

namespace Knockabout.Game.Fighter;

/// <summary>
/// A fighter's health: takes each hit's damage, reports every change to the fight controller,
/// reports the collapse, and knocks the helmet off at a threshold.
/// </summary>
public class HealthControl : Behaviour
{
    /// <summary>Current health (0..100); its scene value is the starting health.</summary>
    public float Health;

    /// <summary>Damage of one hit on each zone while the helmet is worn.</summary>
    public float HeadDamage;
    public float ChestDamage;
    public float MiddleDamage;

    /// <summary>Factor of the damage once the helmet is off.</summary>
    public float HelmetMultiplier;

    /// <summary>Factor of the damage of hits taken during the fighter's bonus.</summary>
    public float BonusMultiplier;

    private float _headMaxDamage;
    private float _chestMaxDamage;
    private float _middleMaxDamage;

    public GameControl Gamecontrol = null!;

    /// <summary>1 for player 1's fighter, 2 for player 2's or the bot's.</summary>
    public int WhatPlayer;

    public HelmetControl Helmetcontrol = null!;
    public bool InHelmet = true;

    /// <summary>Health at or below which the helmet comes off.</summary>
    public float HelmetResistance;

    private int _whatLevel;

    protected override void Start()
    {
        _headMaxDamage = HeadDamage * HelmetMultiplier;
        _chestMaxDamage = ChestDamage * HelmetMultiplier;
        _middleMaxDamage = MiddleDamage * HelmetMultiplier;
    }

    /// <summary>Damage of a head hit; bonusint 1 while the bonus is active, 0 otherwise.</summary>
    public void HeadReduce(int bonusint) => Reduce(bonusint, 1, HeadDamage, _headMaxDamage);

    public void ChestReduce(int bonusint) => Reduce(bonusint, 2, ChestDamage, _chestMaxDamage);

    public void MiddleReduce(int bonusint) => Reduce(bonusint, 3, MiddleDamage, _middleMaxDamage);

    private void Reduce(int bonusint, int level, float worn, float bare)
    {
        if (bonusint is not (0 or 1)) return;
        _whatLevel = level;
        float d = InHelmet ? worn : bare;
        Health -= bonusint == 1 ? d * BonusMultiplier : d;
        HealthCheck();
    }

    private void HealthCheck()
    {
        if (WhatPlayer == 1)
        {
            if (Health <= 0f)
            {
                Health = 0f;
                Gamecontrol.Player1HealthCheck(0f);
                Gamecontrol.Player1RagdollCheck(_whatLevel);
            }
            else
            {
                Gamecontrol.Player1HealthCheck(Health);
            }
            if (Health <= HelmetResistance && InHelmet) RemoveHelmet1();
        }
        else if (WhatPlayer == 2)
        {
            if (Health <= 0f)
            {
                Health = 0f;
                Gamecontrol.Player2HealthCheck(0f);
                Gamecontrol.Player2RagdollCheck(_whatLevel);
            }
            else
            {
                Gamecontrol.Player2HealthCheck(Health);
            }
            if (Health <= HelmetResistance && InHelmet) RemoveHelmet2();
        }
    }

    private void RemoveHelmet1()
    {
        WriteLog("helmet1 off");
        Helmetcontrol.RemoveHelmet();
        InHelmet = false;
    }

    private void RemoveHelmet2()
    {
        WriteLog("helmet2 off");
        Helmetcontrol.RemoveHelmet();
        InHelmet = false;
    }
}
