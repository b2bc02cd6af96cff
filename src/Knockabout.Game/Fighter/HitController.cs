using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Common;
using Knockabout.Game.Content;

namespace Knockabout.Game.Fighter;

/// <summary>
/// One per fighter (unlike <see cref="HitControl"/>, one per hit zone): opens and closes the fists'
/// punch windows on the punch animations' events, forwards the hits its zones report to the fighter,
/// and switches the bonus look.
/// </summary>
public class HitController : Behaviour
{

    public FigureRenderer MeshRenderer = null!;
    private Material[] _meshMaterials = [];
    public Material BonusMaterial = null!;
    public Material ResetMaterial = null!;
    public ParticleSystem? RightBonusPart;
    public ParticleSystem? LeftBonusPart;
    public HandControl RightHand = null!;
    public HandControl LeftHand = null!;
    public PlayerController Controller = null!;

    protected override void Start() => _meshMaterials = MeshRenderer.Materials;

    public void HitFromHeadRight(Vector3 whatPos) => Controller.GetHit(ZoneLevel.Head, HitSide.LeftFist, whatPos);

    public void HitFromChestRight(Vector3 whatPos) => Controller.GetHit(ZoneLevel.Chest, HitSide.LeftFist, whatPos);

    public void HitFromMiddleRight(Vector3 whatPos) => Controller.GetHit(ZoneLevel.Middle, HitSide.LeftFist, whatPos);

    public void HitFromHeadLeft(Vector3 whatPos) => Controller.GetHit(ZoneLevel.Head, HitSide.RightFist, whatPos);

    public void HitFromChestLeft(Vector3 whatPos) => Controller.GetHit(ZoneLevel.Chest, HitSide.RightFist, whatPos);

    public void HitFromMiddleLeft(Vector3 whatPos) => Controller.GetHit(ZoneLevel.Middle, HitSide.RightFist, whatPos);

    /// <summary>Animation event: the right glove goes out.</summary>
    public void RightOpen()
    {
        Controller.AirPush();
        RightHand.InPunch = true;
    }

    /// <summary>Animation event: the left glove goes out.</summary>
    public void LeftOpen()
    {
        Controller.AirPush();
        LeftHand.InPunch = true;
    }

    public void RightClose() => RightHand.InPunch = false;

    public void LeftClose() => LeftHand.InPunch = false;

    public void BonusOn()
    {
        _meshMaterials[FighterFigure.SlotBonus] = BonusMaterial;
        MeshRenderer.Materials = _meshMaterials;
        RightBonusPart?.Play();
        LeftBonusPart?.Play();
    }

    public void BonusOff()
    {
        _meshMaterials[FighterFigure.SlotBonus] = ResetMaterial;
        MeshRenderer.Materials = _meshMaterials;
        RightBonusPart?.Stop();
        LeftBonusPart?.Stop();
    }
}
