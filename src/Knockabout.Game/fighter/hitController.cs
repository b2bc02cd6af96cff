using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Particles;
using Knockabout.Engine.Rendering;

namespace Knockabout.Game.fighter;

/// <summary>
/// One per fighter: opens and closes the fists' punch windows on the punch animations' events,
/// forwards hits on its zones to the fighter, and switches the bonus look.
/// </summary>
public class hitController : Behaviour
{
    /// <summary>Slot of the body's material array that shows the bonus.</summary>
    public const int BonusSlot = 15;

    public FigureRenderer meshRenderer = null!;
    private Material[] meshMaterials = [];
    public Material bonusMaterial = null!;
    public Material resetMaterial = null!;
    public ParticleSystem? rightBonusPart;
    public ParticleSystem? leftBonusPart;
    public HandControl rightHand = null!;
    public HandControl leftHand = null!;
    public playerController controller = null!;

    protected override void Start() => meshMaterials = meshRenderer.Materials;

    public void hitFromHeadRight(Vector3 whatPos) => controller.getHit(1, 1, whatPos);

    public void hitFromChestRight(Vector3 whatPos) => controller.getHit(2, 1, whatPos);

    public void hitFromMiddleRight(Vector3 whatPos) => controller.getHit(3, 1, whatPos);

    public void hitFromHeadLeft(Vector3 whatPos) => controller.getHit(1, 2, whatPos);

    public void hitFromChestLeft(Vector3 whatPos) => controller.getHit(2, 2, whatPos);

    public void hitFromMiddleLeft(Vector3 whatPos) => controller.getHit(3, 2, whatPos);

    /// <summary>Animation event: the right glove goes out.</summary>
    public void RightOpen()
    {
        controller.airPush();
        rightHand.inPunch = true;
    }

    /// <summary>Animation event: the left glove goes out.</summary>
    public void LeftOpen()
    {
        controller.airPush();
        leftHand.inPunch = true;
    }

    public void RightClose() => rightHand.inPunch = false;

    public void LeftClose() => leftHand.inPunch = false;

    public void bonusOn()
    {
        meshMaterials[BonusSlot] = bonusMaterial;
        meshRenderer.Materials = meshMaterials;
        rightBonusPart?.Play();
        leftBonusPart?.Play();
    }

    public void bonusOff()
    {
        meshMaterials[BonusSlot] = resetMaterial;
        meshRenderer.Materials = meshMaterials;
        rightBonusPart?.Stop();
        leftBonusPart?.Stop();
    }
}
