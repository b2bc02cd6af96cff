using Knockabout.Engine;
using Knockabout.Game.common;

namespace Knockabout.Game.arena;

/// <summary>Switches on a room (and, when asked, a background) drawn without repeating the last one.</summary>
public sealed class RoomControl : Behaviour
{
    public List<roomActionControl> roomActions = [];
    public roomActionControl? whatRoomAction;
    public List<SceneObject> rooms = [];
    public List<SceneObject> roomsToUse = [];
    public int roomint;
    public SceneObject? whatRoom;
    public List<SceneObject> backs = [];
    public List<SceneObject> backsToUse = [];
    public int backint;
    public SceneObject? whatBack;

    protected override void Start() => createRandomRoom();

    /// <summary>Draws a room again (a further room goes on; the first stays).</summary>
    public void createScene() => createRandomRoom();

    private void createRandomRoom()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatRoom, rooms, roomsToUse);
        if (i < 0) return;
        roomint = i;
        whatRoom = rooms[i];
        whatRoom.SetActive(true);
        whatRoomAction = roomActions[roomint];
    }

    public void createRandomBackground()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatBack, backs, backsToUse);
        if (i < 0) return;
        backint = i;
        whatBack = backs[i];
        whatBack.SetActive(true);
    }
}
