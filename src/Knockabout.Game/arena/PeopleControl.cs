/*
 * Gives each renderer its own entry from images, starts the animators at random points of their
 * idle clip, and later plays cheers over them. Start must run before a cheer, because it records
 * in whatCount how many figures setHigh sends back to idle. setHigh refills usePeopleAnims and
 * starts a sequence that takes out one random figure at a time, while setFinishHigh only refills
 * the list and plays.
 */
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.arena;

/// <summary>The audience: every figure a different picture, idling out of step; cheering on the fight's big moments.</summary>
public sealed class PeopleControl : Behaviour
{
    public SpriteRenderer[] renderers = [];
    public List<Picture> images = [];
    public List<Picture> useimages = [];
    public int whatimage;
    public List<Animator> peopleAnims = [];
    public List<Animator> usePeopleAnims = [];
    public Sequence? returnCor;
    public float waitTime;
    public int whatAnim;
    public int whatCount;

    protected override void Start()
    {
        whatCount = peopleAnims.Count;
        useimages = [.. images];
        // A picture leaves the list once drawn, so images needs at least as many entries as
        // renderers.
        foreach (var r in renderers)
        {
            whatimage = World.Random.Range(0, useimages.Count);
            r.Picture = useimages[whatimage];
            useimages.RemoveAt(whatimage);
        }
        foreach (var a in peopleAnims) a.Play("peopleidle", -1, World.Random.Range(0f, 1f));
    }

    /// <summary>The whole crowd cheers, then returns to idle figure by figure.</summary>
    public void setHigh()
    {
        CheerAll();
        returnCor = StartSequence(returnHigh());
    }

    /// <summary>The whole crowd cheers and keeps on.</summary>
    public void setFinishHigh() => CheerAll();

    private void CheerAll()
    {
        usePeopleAnims = [.. peopleAnims];
        foreach (var a in usePeopleAnims) a.Play("peopleHigh", -1, World.Random.Range(0f, 1f));
    }

    private IEnumerator<Wait> returnHigh()
    {
        for (int i = 0; i < whatCount; i++)
        {
            waitTime = World.Random.Range(0f, 0.2f);
            yield return Wait.Seconds(waitTime);
            // Overlapping cheers drain one shared list, so it may have emptied during the wait.
            if (usePeopleAnims.Count == 0) yield break;
            whatAnim = World.Random.Range(0, usePeopleAnims.Count);
            usePeopleAnims[whatAnim].SetTrigger("return");
            usePeopleAnims.RemoveAt(whatAnim);
        }
    }
}
