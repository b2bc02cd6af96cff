/*
 * Checks that the room and colour draws leave out what was drawn last and store the new choice.
 * Load builds a fresh host and scene around a preference store that the test owns, so the stored
 * index is what carries over from one load to the next. The room is drawn while the scene starts;
 * the colour tests call setColor themselves.
 */
using Knockabout.Game.arena;
using Knockabout.Game.common;
using Knockabout.Engine.Preferences;
using Knockabout.Engine.Rendering;
using Color = Knockabout.Engine.Color;

namespace Knockabout.Game.Tests.arena;

public class RoomDrawTests
{
    // One load of a scene with n rooms (inactive until drawn) and a colour drawer over the palette.
    private static (GameHost Host, RoomControl Rooms, ColorControl Colours) Load(IPreferenceStore prefs, int rooms, Color[] palette, int seed)
    {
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
                room.SetActive(false);
                rc.rooms.Add(room);
                // Added in step with rooms, because whatRoomAction is expected to be the entry at
                // the same index as the drawn room.
                rc.roomActions.Add(actions.AddComponent<roomActionControl>());
            }
            cc = o.AddComponent<ColorControl>();
            cc.mat = new Material();
            cc.wallColors = [.. palette];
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
            // An unset key reads as 0, which leaves only room 1 for the first load; after that the
            // stored 1 leaves only room 0. With a single candidate each time, the changing seed
            // cannot alter the result.
            int expected = load % 2 == 0 ? 1 : 0;
            Assert.Equal(expected, rc.roomint);
            Assert.NotEqual(last, rc.roomint);
            Assert.True(rc.rooms[rc.roomint].ActiveSelf);
            Assert.False(rc.rooms[1 - rc.roomint].ActiveSelf);
            Assert.Same(rc.roomActions[rc.roomint], rc.whatRoomAction);
            // The -1 default tells a missing key apart from a stored room 0.
            Assert.Equal(rc.roomint, prefs.GetInt(PrefKeys.WhatRoom, -1));
            last = rc.roomint;
        }
    }

    [Fact]
    public void A_colour_twice_in_the_palette_is_stored_at_its_first_position()
    {
        var prefs = new MemoryPreferenceStore();
        // Leaves out red, so either remaining entry gives green whatever the seed draws.
        prefs.SetInt(PrefKeys.WhatColor, 0);
        var (host, _, cc) = Load(prefs, 2, [Color.Red, Color.Green, Color.Green], seed: 5);
        using var _h = host;
        cc.setColor();
        Assert.Equal(Color.Green, cc.whatColor);
        Assert.Equal(Color.Green, cc.mat!.Color);
        // The index is looked up by colour, so a draw of position 2 is also stored as 1.
        Assert.Equal(1, cc.colorint);
        Assert.Equal(1, prefs.GetInt(PrefKeys.WhatColor, -1));
    }

    [Fact]
    public void A_stored_index_outside_a_shorter_palette_still_yields_a_colour()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.WhatColor, 7);
        var (host, _, cc) = Load(prefs, 2, [Color.Red, Color.Blue], seed: 2);
        using var _h = host;
        cc.setColor();
        // Index 7 matches neither entry, so nothing is left out and both positions are valid
        // results.
        Assert.InRange(cc.colorint, 0, 1);
    }
}
