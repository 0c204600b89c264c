using Velmor.Common;

namespace Velmor.Battle;

/// <summary>A bomb that explodes where it is made (exploding drums, self-destructing enemies).</summary>
public sealed class BasicBomb : BulletBase
{
    public override bool Init(BulletInfo info)
    {
        base.Init(info);
        Explode(eAttacKind.drum);
        return true;
    }
}
