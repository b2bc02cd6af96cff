using System.Collections;
using System.Reflection;
using Knockabout.Game.Match;

namespace Knockabout.Game.Tests.Scenes;

/// <summary>Every reference the fight scene's components expect from the scene is there.</summary>
public class SceneWiringTests
{
    // Fields that stay empty in either scene by design, with why.
    private static readonly HashSet<string> MayBeEmpty =
    [
        // The menu's controller and the second facade exist only in the menu scene or after a reload.
        "AdManager.Menucontrol", "AdManager.Orginal",
        // Only the bot's fighter has a bot.
        "PlayerController.Botcontroller",
        // Written at run time: the last touched zone, the sounds gathered 1 s after the start,
        // the lists the ragdoll builds at start, the bot's working list.
        "HandControl.Hitcontrol", "SettingsSet.SceneSounds", "BotController.UsepunchList",
        // Working lists of the draws: a room that was not drawn never fills its colour candidates,
        // and the crowd's list of figures still to send back fills when it cheers.
        "RoomActionControl.UseColors", "PeopleControl.UsePeopleAnims",
        // The gun man's last shot: none until he fires.
        "GunManControl.Spawned", "GunManControl.SpawnedRb",
    ];

    // Filled by the component's own start, so only checked on objects that have started.
    private static readonly HashSet<string> BuiltAtStart =
    [
        "RagdollControl.BoneColliders", "RagdollControl.BoneRbs", "RagdollControl.BoneJoints",
    ];

    // Fields that stay empty in the menu scene by design, with why.
    private static readonly HashSet<string> MenuMayBeEmpty =
    [
        // The fight's controller exists only in the fight scene.
        "AdManager.Gamecontrol", "AirJumpPart.Gamecontrol", "HitPart.Gamecontrol",
        // The demo fighters never lose health or take the bonus.
        "PlayerController.HealthControl", "PlayerController.BonusTakeParticle",
    ];

    // And in the fight scene: the effects go back to the fight's pools alone.
    private static readonly HashSet<string> FightMayBeEmpty =
    [
        "AirJumpPart.Menucontrol", "HitPart.Menucontrol",
    ];

    public static TheoryData<string, bool> Scenes => new()
    {
        { "fight", false }, { "fight", true }, { "menu", false },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_public_reference_of_every_game_component_is_set(string scene, bool inBot)
    {
        using var w = scene == "fight" ? GameWorld.Fight(inBot) : new GameWorld();
        if (scene == "menu") w.Host.Start(Knockabout.Game.Common.SceneIndex.Menu);
        var missing = new List<string>();
        int checkedComponents = 0;
        foreach (var o in w.Engine.Objects)
        {
            foreach (var c in o.Components)
            {
                var type = c.GetType();
                if (type.Namespace is null || !type.Namespace.StartsWith("Knockabout.Game", StringComparison.Ordinal)) continue;
                checkedComponents++;
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.FieldType == typeof(Sequence)) continue;
                    string key = $"{type.Name}.{f.Name}";
                    if (MayBeEmpty.Contains(key)) continue;
                    if (scene == "menu" && MenuMayBeEmpty.Contains(key)) continue;
                    if (scene == "fight" && FightMayBeEmpty.Contains(key)) continue;
                    if (BuiltAtStart.Contains(key) && !o.ActiveInHierarchy) continue;
                    var value = f.GetValue(c);
                    bool empty = value is null || (value is ICollection list && list.Count == 0);
                    if (empty) missing.Add($"{o.Name}: {key}");
                }
            }
        }
        Assert.True(checkedComponents > 20, $"only {checkedComponents} game components found");
        Assert.True(missing.Count == 0, "unset: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    // Any other stored mode is a fight for two.
    [InlineData(5, true, false)]
    public void Both_opponents_are_built_inactive_and_set_up_activates_the_one_of_the_mode(int mode, bool player2, bool bot)
    {
        using var w = new GameWorld();
        w.Prefs.SetInt(Knockabout.Game.Common.PrefKeys.InBot, mode);
        w.Host.Start(Knockabout.Game.Common.SceneIndex.Fight);
        var c = w.Find<GameControl>();
        Assert.Equal(player2, c.Player2.SceneObject.ActiveSelf);
        Assert.Equal(bot, c.BotPlayer2.SceneObject.ActiveSelf);
        Assert.True(c.Player1.SceneObject.ActiveSelf);
    }
}
