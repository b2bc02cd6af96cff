/*
 * Checks how a scene load picks a room and how a colour draw picks from a palette, both steered by
 * an index kept in preferences. Each test builds a store, passes it to Load, which starts a host
 * with a small scene, and then reads the components and the store. The store belongs to the test,
 * not the host, so it can carry one load's result into the next.
 */
using Knockabout.Game.Arena;
using Knockabout.Game.Common;
using Knockabout.Engine.Preferences;
using Knockabout.Engine.Rendering;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Tests.Arena;

public class RoomDrawTests
{
    // One load of a scene with n rooms (inactive until drawn) and a colour drawer over the palette.
    private static (GameHost Host, RoomControl Rooms, ColorControl Colours) Load(IPreferenceStore prefs, int rooms, Color[] palette, int seed)
    {
        // Filled in by the scene callback, which runs during Start; reading either variable
        // earlier would give null.
        RoomControl rc = null!;
        ColorControl cc = null!;
        var host = new GameHost(new HostOptions { Seed = seed, Preferences = prefs, RethrowExceptions = true });
        host.Register(0, e =>
        {
            var o = e.CreateObject("rooms");
            rc = o.AddComponent<RoomControl>();
            // The rooms' action components stay asleep here: only the draw is under test.
            var actions = e.CreateObject("actions");
            actions.SetActive(false);
            for (int i = 0; i < rooms; i++)
            {
                var room = e.CreateObject($"room{i}");
                // Starting inactive means a room found active later was switched on by the draw.
                room.SetActive(false);
                rc.Rooms.Add(room);
                // Added in step with Rooms, so one index selects a room and its action component.
                rc.RoomActions.Add(actions.AddComponent<RoomActionControl>());
            }
            cc = o.AddComponent<ColorControl>();
            cc.Mat = new Material();
            cc.WallColors = [.. palette];
        });
        host.Start(0);
        return (host, rc, cc);
    }

    [Fact]
    public void Two_rooms_alternate_strictly_from_load_to_load_starting_away_from_the_first()
    {
        var prefs = new MemoryPreferenceStore();
        // No room has index -1, so the first comparison passes.
        int last = -1;
        for (int load = 0; load < 6; load++)
        {
            var (host, rc, _) = Load(prefs, 2, [Color.Red, Color.Blue], seed: load);
            using var _h = host;
            // Loads 0, 1, 2 expect rooms 1, 0, 1, whatever the seed.
            int expected = load % 2 == 0 ? 1 : 0;
            Assert.Equal(expected, rc.Roomint);
            Assert.NotEqual(last, rc.Roomint);
            Assert.True(rc.Rooms[rc.Roomint].ActiveSelf);
            Assert.False(rc.Rooms[1 - rc.Roomint].ActiveSelf);
            Assert.Same(rc.RoomActions[rc.Roomint], rc.WhatRoomAction);
            Assert.Equal(rc.Roomint, prefs.GetInt(PrefKeys.WhatRoom, -1));
            last = rc.Roomint;
        }
    }

    [Fact]
    public void A_colour_twice_in_the_palette_is_stored_at_its_first_position()
    {
        var prefs = new MemoryPreferenceStore();
        // Index 0 marks red as the last colour, so green is expected; its copies sit at 1 and 2,
        // and only 1 may be stored.
        prefs.SetInt(PrefKeys.WhatColor, 0);
        var (host, _, cc) = Load(prefs, 2, [Color.Red, Color.Green, Color.Green], seed: 5);
        using var _h = host;
        cc.SetColor();
        Assert.Equal(Color.Green, cc.WhatColor);
        Assert.Equal(Color.Green, cc.Mat.Color);
        Assert.Equal(1, cc.Colorint);
        Assert.Equal(1, prefs.GetInt(PrefKeys.WhatColor, -1));
    }

    [Fact]
    public void A_stored_index_outside_a_shorter_palette_still_yields_a_colour()
    {
        var prefs = new MemoryPreferenceStore();
        // Valid indices here are 0 and 1, so 7 matches no entry.
        prefs.SetInt(PrefKeys.WhatColor, 7);
        var (host, _, cc) = Load(prefs, 2, [Color.Red, Color.Blue], seed: 2);
        using var _h = host;
        cc.SetColor();
        Assert.InRange(cc.Colorint, 0, 1);
    }
}
