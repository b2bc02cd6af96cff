/*
 * Plays whole fight rounds without a display to check the gun man together with the fight
 * controller, the fighters and the sound cues. Each test loads a fight, lets the intro run until
 * the controller reports the start, then advances the game until the gun man has fired. From there
 * a test either leaves the item to its own flight, moves it onto a fighter, or watches the cues
 * around the shot. Waits are bounded in game time, so an event that fails to come fails the test
 * rather than hanging it.
 */
using System.Numerics;
using Knockabout.Game.Fighter;
using Knockabout.Game.Hazards;
using Knockabout.Game.Match;
using Knockabout.Game.Scenes;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>The gun man, his item and his bullets in real headless rounds.</summary>
public class HazardsInFightTests
{
    /// <summary>
    /// Waits for the intro to start the fight itself instead of calling StartFight, so the gun man
    /// meets the same order of events as in play.
    /// </summary>
    private static (GameControl Control, GunManControl Gun) Started(GameWorld w)
    {
        var c = w.Find<GameControl>();
        Assert.True(w.RunUntil(() => c.IsStarted, 6f), "the intro never started the fight");
        return (c, w.Find<GunManControl>());
    }

    [Fact]
    public void The_item_is_fired_once_stays_in_the_arena_and_a_jumping_fighter_catches_it()
    {
        using var w = GameWorld.Fight();
        var (c, gun) = Started(w);
        Assert.InRange(gun.ShotDelay, FightScene.GunMinTime, FightScene.GunMaxTime);
        var p1 = c.Player1!;
        var p2 = c.Player2!;
        var health = (p1.HealthControl!.Health, p2.HealthControl!.Health);

        // The drawn delay was just checked to be at most GunMaxTime, so waiting that long covers
        // every draw.
        Assert.True(w.RunUntil(() => gun.Spawned is not null, FightScene.GunMaxTime));
        var item = gun.Spawned!;
        var move = item.GetComponent<BonusMove>()!;
        // Player 1 jumps when the sailing item is about to come over him; player 2 never jumps.
        bool jumped = false;
        Assert.True(w.RunUntil(() =>
        {
            // This check comes first because a caught item is destroyed and its position must not
            // be read after that. Destruction alone does not say who took it, so the InBonus
            // checks below do.
            if (item.IsDestroyed) return true;
            var at = item.Transform.Position;
            Assert.InRange(at.X, -FightScene.ArenaHalfWidth, FightScene.ArenaHalfWidth);
            Assert.InRange(at.Y, 0f, FightScene.ArenaHeight);
            // Distance from the item to player 1 along its flight, positive while it is still
            // coming. With player 1 at 0 and the item at -1, flying right gives 1 and he may jump;
            // flying left gives -1 and he stays down.
            float ahead = (p1.Transform.Position.X - at.X) * MathF.Sign(move.VelX);
            if (move.Jumped && p1.IsGrounded && ahead is > 0.2f and < 1.4f)
            {
                jumped = true;
                p1.JumpButton();
            }
            return false;
        }, 30f), "nobody caught the item");

        Assert.True(jumped);
        Assert.True(p1.InBonus);
        Assert.False(p2.InBonus);
        Assert.Equal(p1.Hitcontroller.BonusMaterial.Color, p1.Hitcontroller.MeshRenderer.GetMaterial(Knockabout.Game.Content.FighterFigure.SlotBonus).Color);
        Assert.True(c.BonusTake!.IsPlaying);
        // Its whole object went, the template stays for nobody.
        Assert.Same(item, item.Transform.Root.SceneObject);
        Assert.False(gun.Bonus.IsDestroyed);
        // The warning shots flew through the fight without touching anyone's health.
        Assert.Equal(health, (p1.HealthControl.Health, p2.HealthControl.Health));
        // Three more seconds leave room for a late second shot, which the empty search would then
        // reveal.
        w.Run(3f);
        var items = new List<BonusMove>();
        w.Engine.FindObjectsOfType(items);
        Assert.Empty(items);
    }

    [Fact]
    public void A_fighter_touching_the_item_takes_it_and_the_whole_item_goes()
    {
        using var w = GameWorld.Fight(inBot: true);
        var (c, gun) = Started(w);
        Assert.True(w.RunUntil(() => gun.Spawned is not null, FightScene.GunMaxTime));
        var item = gun.Spawned!;
        var bot = c.BotPlayer2!;
        // Placing the item on the bot takes flight and timing out of the test, so only contact
        // decides. The half second below gives the game frames in which to notice it.
        item.Transform.Position = bot.Transform.Position + new Vector3(0f, 1f, 0f);
        Assert.True(w.RunUntil(() => item.IsDestroyed, 0.5f));
        Assert.True(bot.InBonus);
        Assert.False(c.Player1!.InBonus);
    }

    [Fact]
    public void The_show_plays_the_appearance_cue_and_the_launch_cue_at_the_shot()
    {
        // One stored win for player 1 makes this the second round, which decides the wall checked
        // below.
        using var w = GameWorld.Fight(p1Rounds: 1);
        var (c, gun) = Started(w);
        var act = gun.Act!;
        Assert.True(w.RunUntil(() => act.IsOut, FightScene.GunMaxTime));
        Assert.True(c.GunManTransition!.IsPlaying);
        // The second round: out of the right wall.
        Assert.Equal(1f, act.Side);
        // He is out but has not fired, so the launch cue must still be silent. This proves that
        // the cue belongs to the shot and not to his appearance.
        Assert.False(c.BonusSpawn!.IsPlaying);
        // The shot follows his appearance by AppearLead; the extra 0.1 s absorbs frame rounding.
        Assert.True(w.RunUntil(() => gun.Spawned is not null, GunManAct.AppearLead + 0.1f));
        Assert.True(c.BonusSpawn.IsPlaying);
        Assert.True(act.ShotSound.IsPlaying);
        // Each turn at a wall has its cue.
        var move = gun.Spawned!.GetComponent<BonusMove>()!;
        Assert.True(w.RunUntil(() => move.Jumped, 2f));
        Assert.True(c.BonusFlip!.IsPlaying);
    }
}
