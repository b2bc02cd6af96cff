using Knockabout.Engine;
using Knockabout.Game.Common;

namespace Knockabout.Game.Arena;

/// <summary>Switches on a room (and, when asked, a background) drawn without repeating the last one.</summary>
public sealed class RoomControl : Behaviour
{
    public List<RoomActionControl> RoomActions = [];
    public RoomActionControl? WhatRoomAction;
    public List<SceneObject> Rooms = [];
    public List<SceneObject> RoomsToUse = [];
    public int Roomint;
    public SceneObject WhatRoom = null!;
    public List<SceneObject> Backs = [];
    public List<SceneObject> BacksToUse = [];
    public int Backint;
    public SceneObject? WhatBack;

    protected override void Start() => CreateRandomRoom();

    /// <summary>Draws a room again (a further room goes on; the first stays).</summary>
    public void CreateScene() => CreateRandomRoom();

    private void CreateRandomRoom()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatRoom, Rooms, RoomsToUse);
        if (i < 0) return;
        Roomint = i;
        WhatRoom = Rooms[i];
        WhatRoom.SetActive(true);
        WhatRoomAction = RoomActions[Roomint];
    }

    public void CreateRandomBackground()
    {
        int i = NoRepeatDraw.Draw(World, PrefKeys.WhatBack, Backs, BacksToUse);
        if (i < 0) return;
        Backint = i;
        WhatBack = Backs[i];
        WhatBack.SetActive(true);
    }
}
