using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.Arena;

/// <summary>The audience: every figure a different picture, idling out of step; cheering on the fight's big moments.</summary>
public sealed class PeopleControl : Behaviour
{
    public SpriteRenderer[] Renderers = [];
    public List<Picture> Images = [];
    public List<Picture> Useimages = [];
    public int Whatimage;
    public List<Animator> PeopleAnims = [];
    public List<Animator> UsePeopleAnims = [];
    public Sequence ReturnCor = null!;
    public float WaitTime;
    public int WhatAnim;
    public int WhatCount;

    // A round cheers twice (the room's move and its end): their returns are made at start, since an
    // iterator's body runs only when stepped.
    private readonly IEnumerator<Wait>[] _returnStock = new IEnumerator<Wait>[2];
    private int _returns;

    protected override void Start()
    {
        for (int i = 0; i < _returnStock.Length; i++) _returnStock[i] = ReturnHigh();
        ReturnCor ??= new Sequence();
        WhatCount = PeopleAnims.Count;
        if (ReferenceEquals(UsePeopleAnims, PeopleAnims)) UsePeopleAnims = [];
        UsePeopleAnims.Capacity = Math.Max(UsePeopleAnims.Capacity, PeopleAnims.Count);
        Useimages = [.. Images];
        foreach (var r in Renderers)
        {
            Whatimage = World.Random.Range(0, Useimages.Count);
            r.Picture = Useimages[Whatimage];
            Useimages.RemoveAt(Whatimage);
        }
        foreach (var a in PeopleAnims) a.Play("peopleidle", -1, World.Random.Range(0f, 1f));
    }

    /// <summary>The whole crowd cheers, then returns to idle figure by figure.</summary>
    public void SetHigh()
    {
        CheerAll();
        // A cheer of the round uses a return made at start, and the handle of one that has ended.
        var routine = _returns < _returnStock.Length ? _returnStock[_returns] : ReturnHigh();
        if (_returns < _returnStock.Length) _returnStock[_returns++] = null!;
        ReturnCor = StartSequence(routine, ReturnCor);
    }

    /// <summary>The whole crowd cheers and keeps on.</summary>
    public void SetFinishHigh() => CheerAll();

    private void CheerAll()
    {
        // Refilled in place: a cheer comes inside a round, and the list has the whole crowd's room.
        UsePeopleAnims.Clear();
        UsePeopleAnims.AddRange(PeopleAnims);
        foreach (var a in UsePeopleAnims) a.Play("peopleHigh", -1, World.Random.Range(0f, 1f));
    }

    private IEnumerator<Wait> ReturnHigh()
    {
        for (int i = 0; i < WhatCount; i++)
        {
            WaitTime = World.Random.Range(0f, 0.2f);
            yield return Wait.Seconds(WaitTime);
            if (UsePeopleAnims.Count == 0) yield break;
            WhatAnim = World.Random.Range(0, UsePeopleAnims.Count);
            UsePeopleAnims[WhatAnim].SetTrigger("return");
            UsePeopleAnims.RemoveAt(WhatAnim);
        }
    }
}
